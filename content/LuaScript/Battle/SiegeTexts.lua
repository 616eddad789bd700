-- Texts of the battle's windows: whole numbers with the current language's thousands separator
-- ("1,250" in English, "1.250" in German).

local Texts = {
    FILE = "Siege.txt",
    GROUP = { en = ",", de = "." },
}

-- A count in the language `lg` (the current language when none is given).
function Texts.Count(n, lg)
    n = math.floor((tonumber(n) or 0) + 0.5)
    local sep = Texts.GROUP[lg or XLocalizationManager.instance:GetCurrentLg()] or Texts.GROUP.en
    local digits = string.format("%d", math.abs(n))
    local head = #digits % 3
    local parts = {}
    if head > 0 then
        parts[1] = digits:sub(1, head)
    end
    for i = head + 1, #digits, 3 do
        parts[#parts + 1] = digits:sub(i, i + 2)
    end
    return (n < 0 and "-" or "") .. table.concat(parts, sep)
end

-- The localised text of a key with its markers filled by the given values.
function Texts.Get(key, ...)
    local values = {}
    for i, v in ipairs({ ... }) do
        values[i] = { tostring(v) }
    end
    return XLocalizationManager.instance:GetValue(Texts.FILE, key, #values > 0 and values or nil)
end

return Texts
