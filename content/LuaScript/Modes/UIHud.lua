-- The name-plate sample's mode (Scenes/UIHud.scene: a small 3D scene of buildings): the HUD window
-- (LuaScript/UI/Samples/HudWin.lua) keeps a name plate over each building while the scene stands.

local M = {
    WINDOW = "UI/Samples/HudWin.prefab",
}

function M:Init(same)
    GameFrameWork.LogManager.instance:LogNormal("[UISamples] opening " .. M.WINDOW)
    WinsManager.instance:OpenWin(M.WINDOW, LayerManager.instance.UI)
end

-- Closed at once, so that the switch's clean-up destroys the window with the scene.
function M:BeforeDispose(same)
    WinsManager.instance:RealyCloseWin(M.WINDOW, true, nil)
end

return M
