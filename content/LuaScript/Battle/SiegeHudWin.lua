-- The siege battle's HUD (UI/Siege/SiegeHud.prefab): each side's troops and soldiers left, from the
-- battle's accounts (SiegeBattleControler.lua), shown again whenever they change.

local Controler = require "LuaScript/Battle/SiegeBattleControler.lua"
local Texts = require "LuaScript/Battle/SiegeTexts.lua"

local W = {}

function W:StartWindow(win)
    self.win = win
    self.counts = {
        attack = win:getChild("AttackCounts"):GetComponent("UILabel"),
        defend = win:getChild("DefendCounts"):GetComponent("UILabel"),
    }
    return 32
end

-- Opened by the battle (SiegeOrders.lua), which then tells it of every change.
function W:OpenWins(battle)
    if type(battle) == "table" then
        battle.hud = self
    end
    self:Show()
end

function W:Show()
    for _, side in ipairs(Controler.SIDES) do
        local c = Controler:Counts(side)
        self.counts[side].text = Texts.Get("siege_hud_counts", Texts.Count(c.troops), Texts.Count(c.soldiers))
    end
end

function main()
    return GameUI.Instance(W)
end
