-- The sample game's windows: the language choice (kept in the local store), the login window and
-- the main menu. Window scripts reach this module through the global GameUI.

local LocalData = GameFrameWork.LocalData
local LogManager = GameFrameWork.LogManager

local GameUI = {
    LANGUAGE_KEY = "LocalLanguageKey",
    DEFAULT_LANGUAGE = "en",
    LOGIN_WIN = "UI/Login/LoginWin.prefab",
    MAIN_MENU = "UI/Main/MainMenu.prefab",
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
function GameUI.Start(sendLogin)
    GameUI.sendLogin = sendLogin
    XLocalizationManager.instance:ChangeLg(GameUI.Language())
    log("opening the login window in " .. GameUI.Language())
    WinsManager.instance:OpenWin(GameUI.LOGIN_WIN, LayerManager.instance.UI)
end

function GameUI.SendLogin(name)
    GameUI.buttonLogin = true
    GameUI.sendLogin(name)
end

function GameUI.OnConnectionEvent(connected)
    GameUI.connected = connected
    if GameUI.loginWindow then
        GameUI.loginWindow:ShowConnection(connected)
    end
end

function GameUI.OnLoginReply(reply)
    GameUI.lastReply = reply
    local window = GameUI.loginWindow
    if window then
        window:ShowReply(reply, GameUI.buttonLogin and GameUI.MENU_DELAY_MS or nil)
    end
    GameUI.buttonLogin = false
end

function GameUI.OpenMainMenu()
    log("opening the main menu")
    WinsManager.instance:CloseWin(GameUI.LOGIN_WIN, false)
    WinsManager.instance:OpenWin(GameUI.MAIN_MENU, LayerManager.instance.UI)
end

return GameUI
