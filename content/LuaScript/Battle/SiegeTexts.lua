-- Texts of the battle's windows; counts as the current language writes numbers (LuaScript/UI/Format.lua:
-- "1,250" in English, "1.250" in German).

local Format = require "LuaScript/UI/Format.lua"

local Texts = {
    FILE = "Siege.txt",
}

-- A count in the language `lg` (the current language when none is given); no number counts as 0.
function Texts.Count(n, lg)
    return Format.Number(tonumber(n) or 0, lg)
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
