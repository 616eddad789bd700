-- The siege battle's mode (Scenes/SiegeBattle.scene): Init musters the battle table's armies on the
-- scene's templates and starts the battle (LuaScript/Battle/SiegeOrders.lua), Update runs it;
-- leaving closes its windows, forgets its accounts and ends its projectile pools, so nothing of one
-- battle is left for the next. The scene's objects go with the scene.

local LogManager = GameFrameWork.LogManager
local Muster = require "LuaScript/Battle/SiegeMuster.lua"
local Orders = require "LuaScript/Battle/SiegeOrders.lua"

local M = {}

function M:Init(same)
    local parts = Muster.SceneParts()
    if parts then
        self.battle = Orders.Open(parts)
    end
    LogManager.instance:LogNormal("[SiegeBattle] mode ready")
end

function M:Update(deltaMs)
    if self.battle then
        self.battle:Update(deltaMs)
    end
end

function M:BeforeDispose(same)
    if self.battle then
        self.battle:Close()
        self.battle = nil
    end
    SiegeBattleData.isBattling = false
    SiegeBulletBase.ClearBuff()
end

return M
