-- The sample game's windows: the language choice (kept in the local store), the login window and
-- the main menu. Window scripts reach this module through the global GameUI; the modes the menu
-- opens are in LuaScript/Modes/Modes.lua.

local LocalData = GameFrameWork.LocalData
local LogManager = GameFrameWork.LogManager

local GameUI = {
    LANGUAGE_KEY = "LocalLanguageKey",
    DEFAULT_LANGUAGE = "en",
    LOGIN_WIN = "UI/Login/LoginWin.prefab",
    MAIN_MENU = "UI/Main/MainMenu.prefab",
    -- A menu row key kept in the local store under this key is picked as soon as the main menu stands
    -- (after the first login reply): a headless run reaches that entry without a click.
    AUTO_PICK_KEY = "SampleAutoPick",
    -- Milliseconds the login window shows a button login's reply before the main menu opens.
    MENU_DELAY_MS = 1500,
}
GameUI.__index = GameUI
_G.GameUI = GameUI

local function log(text)
    LogManager.instance:LogNormal("[GameUI] " .. text)
end

-- A new table with the functions of a window or row script, so that each window or row keeps its own state.
function GameUI.Instance(proto)
    local t = {}
    for k, v in pairs(proto) do
        t[k] = v
    end
    return t
end

-- The language chosen last time, or the default.
function GameUI.Language()
    local lg = LocalData.data:GetData(GameUI.LANGUAGE_KEY)
    if type(lg) ~= "string" or lg == "" then
        return GameUI.DEFAULT_LANGUAGE
    end
    return lg
end

-- Switches every localised text at once and keeps the choice for the next start.
function GameUI.SetLanguage(lg)
    LocalData.data:SetData(GameUI.LANGUAGE_KEY, lg)
    XLocalizationManager.instance:ChangeLg(lg)
    log("language " .. lg)
end

-- sendLogin(name) sends the login request; the reply comes back through GameUI.OnLoginReply.
-- storedName() gives the name kept from the last login (nil when there is none).
function GameUI.Start(sendLogin, storedName)
    GameUI.sendLogin = sendLogin
    GameUI.storedName = storedName
    local pick = LocalData.data:GetData(GameUI.AUTO_PICK_KEY)
    GameUI.autoPick = (type(pick) == "string" and pick ~= "") and pick or nil
    GameUI.menuRows = {}
    XLocalizationManager.instance:ChangeLg(GameUI.Language())
    log("opening the login window in " .. GameUI.Language())
    WinsManager.instance:OpenWin(GameUI.LOGIN_WIN, LayerManager.instance.UI)
end

-- The login button: name is the name typed in (nil when the field is empty).
function GameUI.SendLogin(name)
    GameUI.buttonLogin = true
    GameUI.sendLogin(name)
end

-- The name to show in the login window's name field.
function GameUI.LoginName()
    return GameUI.storedName and GameUI.storedName() or nil
end

-- Milliseconds from a login reply to the main menu: a button login's pause, at once for a stored
-- pick, nil (the login window stays) otherwise.
function GameUI.MenuDelay()
    if GameUI.buttonLogin then
        return GameUI.MENU_DELAY_MS
    elseif GameUI.autoPick then
        return 0
    end
    return nil
end

function GameUI.OnLoginReply(reply)
    GameUI.lastReply = reply
    local window = GameUI.loginWindow
    if window then
        window:ShowReply(reply, GameUI.MenuDelay())
    end
    GameUI.buttonLogin = false
end

-- The main menu stands on the menu's scene: the first time (over the start scene) the scene switch
-- comes first, and the menu's scene opens the menu (LuaScript/Modes/Menu.lua).
function GameUI.OpenMainMenu()
    log("opening the main menu")
    WinsManager.instance:CloseWin(GameUI.LOGIN_WIN, false)
    GameUI.Modes.ShowMenu()
end

-- The Escape key was released: in a mode it leads back to the main menu (LuaScript/Modes/Modes.lua).
function GameUI.OnEscape()
    GameUI.Modes.Back()
end

GameUI.Modes = require "LuaScript/Modes/Modes.lua"

return GameUI
