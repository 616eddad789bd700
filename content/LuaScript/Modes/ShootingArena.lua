-- The shooting arena's mode (content/Scenes/ShootingArena.scene): Init opens a round on the scene's
-- parts (LuaScript/Arena/ArenaRound.lua) and the HUD window (UI/Arena/ArenaHud.prefab, LuaScript/Arena/
-- ArenaHudWin.lua); BeforeDispose stops the round and closes the HUD for good; Dispose puts back what the
-- round changed beyond the scene (layer collisions, the monsters' shared colours). The scene's objects go
-- with the scene.

local Round = require "LuaScript/Arena/ArenaRound.lua"
local Log = require "LuaScript/Arena/ArenaLog.lua"

local HUD = "UI/Arena/ArenaHud.prefab"

local M = {}

function M:Init(same)
    local parts = Round.SceneParts()
    if parts then
        self.round = Round.Open(parts)
        WinsManager.instance:OpenWin(HUD, LayerManager.instance.UI, nil)
    end
    Log.Info("mode ready")
end

function M:Update(deltaMs)
    if self.round then
        self.round:Update(deltaMs)
    end
end

function M:BeforeDispose(same)
    if self.round then
        self.round:Stop()
    end
    -- The HUD goes with the mode: closed at once, so that the switch's clean-up destroys it.
    WinsManager.instance:RealyCloseWin(HUD, true, nil)
end

function M:Dispose(same)
    if self.round then
        self.round:Close()
        self.round = nil
    end
    Log.Info("mode left")
end

return M
