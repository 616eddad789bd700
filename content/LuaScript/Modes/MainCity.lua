-- The main city's mode (Scenes/MainCity.scene).

local M = {}

function M:Init(same)
    GameFrameWork.LogManager.instance:LogNormal("[MainCity] mode ready")
end

return M
