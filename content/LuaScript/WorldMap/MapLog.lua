-- The world map's log lines, all with the "[WorldMap] " prefix.

local LogManager = GameFrameWork.LogManager

local Log = {}

function Log.Info(text)
    LogManager.instance:LogNormal("[WorldMap] " .. text)
end

function Log.Error(text)
    LogManager.instance:LogError("[WorldMap] " .. text)
end

return Log
