-- The main menu: a list of script-driven rows (MenuItem.lua) and a language switch.

local UISamples = require "LuaScript/UI/UISamples.lua"
local Look = require "LuaScript/UI/Samples/Look.lua"

local W = {}

function W:StartWindow(win)
    self.picked = win:getChild("Picked"):GetComponent("XUILocalize")
    UIEventListener.Get(win:getChild("LanguageBtn")).onClick = function(go)
        GameUI.SetLanguage(XLocalizationManager.instance:GetCurrentLg() == "de" and "en" or "de")
    end
    GameUI.mainMenu = self
    Look.Window(win, "MainMenu", { "City", "World", "Battle", "Shooting", "Samples", "LanguageBtn" })
    Look.Parts(win, "MainMenu", { "Title" })
    return 2
end

-- A row was clicked: its key names the entry (the mode rows open their modes themselves, ModeItem.lua).
function W:OnPicked(key)
    if UISamples.Open(key) then
        return
    end
    local name = XLocalizationManager.instance:GetValue("Menu.txt", key, nil)
    self.picked:ChangeKeyAndReplace("menu_picked", { { name } })
end

-- A stored pick clicks its row once the rows stand; a pick "a/b" clicks a, then b once b stands
-- (a row of a window that a opened).
function W:Update(deltaMs)
    local key, rest = string.match(GameUI.autoPick or "", "^([^/]+)/?(.*)$")
    local row = key and GameUI.menuRows and GameUI.menuRows[key]
    if row then
        GameUI.autoPick = rest ~= "" and rest or nil
        GameFrameWork.LogManager.instance:LogNormal("[GameUI] picking the stored row " .. key)
        UIEventListener.Get(row):OnClick()
    end
end

function W:OpenWins(data)
    GameFrameWork.LogManager.instance:LogNormal("[GameUI] main menu open")
end

function W:Dispose()
    GameUI.mainMenu = nil
end

-- Each window or row gets its own table with the functions above.
function main()
    return GameUI.Instance(W)
end
