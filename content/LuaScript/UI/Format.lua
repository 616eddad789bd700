-- Numbers as the current language writes them: whole numbers in groups of three digits with the
-- language's thousands separator ("1,999,827" in English, "1.999.827" in German). Every window that
-- shows a count, a score or a rank formats it here.

local Format = {
    -- The thousands separator of each language id; a language not listed writes numbers as English does.
    GROUP = { en = ",", de = "." },
    DEFAULT = "en",
}

-- The thousands separator of a language id (the current language when none is given).
function Format.Separator(lg)
    lg = lg or XLocalizationManager.instance:GetCurrentLg()
    return Format.GROUP[lg] or Format.GROUP[Format.DEFAULT]
end

-- A whole number (a number or the text of one; a fraction is rounded) with its digits grouped in
-- threes; anything that is not a number comes back as its own text.
function Format.Number(value, lg)
    local n = tonumber(value)
    if n == nil or n ~= n or n == math.huge or n == -math.huge then
        return tostring(value)
    end
    -- Whole numbers stay exact; a fraction is rounded, and one too large for an integer keeps its float digits.
    if math.type(n) ~= "integer" then
        n = math.floor(n + 0.5)
    end
    local digits = math.type(n) == "integer" and string.format("%d", math.abs(n)) or string.format("%.0f", math.abs(n))
    local sep = Format.Separator(lg)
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

return Format
