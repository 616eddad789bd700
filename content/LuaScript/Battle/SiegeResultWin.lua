-- The siege battle's result (UI/Siege/SiegeResult.prefab): the winner, the troops and soldiers each
-- side lost and the battle's seed, as the battle (SiegeOrders.lua) hands them over; the Back button
-- leads to the main menu the way the mode's own Back button does (GameUI.Modes.Back).

local LogManager = GameFrameWork.LogManager
local Texts = require "LuaScript/Battle/SiegeTexts.lua"

local W = {}

function W:StartWindow(win)
    self.win = win
    self.title = win:getChild("Title"):GetComponent("UILabel")
    self.seed = win:getChild("Seed"):GetComponent("UILabel")
    UIEventListener.Get(win:getChild("BackBtn")).onClick = function(go)
        LogManager.instance:LogNormal("[SiegeBattle] result window: back to the menu")
        GameUI.Modes.Back()
    end
    return 33
end

local function cell(self, row, column)
    return self.win:getChild(row).transform:Find(column):GetComponent("UILabel")
end

function W:OpenWins(result)
    if type(result) ~= "table" then
        return
    end
    self.title.text = Texts.Get(result.winner == "attack" and "siege_result_attack" or "siege_result_defend")
    for _, side in ipairs({ "attack", "defend" }) do
        local column = side == "attack" and "Attack" or "Defend"
        cell(self, "TroopsRow", column).text = Texts.Count(result[side].troopsLost)
        cell(self, "SoldiersRow", column).text = Texts.Count(result[side].soldiersLost)
    end
    -- The seed is what replays the battle: written as it is typed after --seed, not as a count.
    self.seed.text = Texts.Get("siege_seed", string.format("%d", result.seed or 0))
    LogManager.instance:LogNormal(string.format("[SiegeBattle] result window: %s | %s %s | %s %s | %s",
        self.title.text, cell(self, "TroopsRow", "Attack").text, cell(self, "TroopsRow", "Defend").text,
        cell(self, "SoldiersRow", "Attack").text, cell(self, "SoldiersRow", "Defend").text, self.seed.text))
end

function main()
    return GameUI.Instance(W)
end
