-- The arena's console lines: "[ShootingArena] ..." (infos) and errors.

local LogManager = GameFrameWork.LogManager

local Log = {}

function Log.Info(text)
    LogManager.instance:LogNormal("[ShootingArena] " .. text)
end

function Log.Error(text)
    LogManager.instance:LogError("[ShootingArena] " .. text)
end

return Log
