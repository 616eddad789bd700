-- The shooting arena's mode (Scenes/ShootingArena.scene): the round comes with the scene; the mode
-- only reports that it stands and that it goes.

local LogManager = GameFrameWork.LogManager

local M = {}

function M:Init(same)
    LogManager.instance:LogNormal("[ShootingArena] mode ready")
end

function M:Dispose(same)
    LogManager.instance:LogNormal("[ShootingArena] mode left")
end

return M
