-- The siege battle's mode (Scenes/SiegeBattle.scene): the field and its troops come with the scene,
-- the orders from the scene's own script (LuaScript/Battle/SiegeOrders.lua). Leaving the battle
-- forgets its troops on the script side and ends its projectile pools, so nothing of one battle is
-- left for the next.

local LogManager = GameFrameWork.LogManager
local Controler = require "LuaScript/Battle/SiegeBattleControler.lua"

local M = {}

function M:Init(same)
    LogManager.instance:LogNormal("[SiegeBattle] mode ready")
end

function M:BeforeDispose(same)
    SiegeBattleData.isBattling = false
    Controler:Begin({}, {})
    SiegeBulletBase.ClearBuff()
end

return M
