-- The login window: a name field (showing the name kept from the last login), a button that sends
-- the login request with the name typed in, and a status label that shows the connection and the
-- reply. When the game server cannot be reached the login button gives way to a Retry button.
-- Every text comes from the localisation file Login.txt; the art is the game's UI atlas, and the
-- window logs its looks for the window tests (LuaScript/UI/Samples/Look.lua).

local Look = require "LuaScript/UI/Samples/Look.lua"

local W = {}

-- The status text for each state of the connection (Net/Connection.lua).
local STATUS = {
    connecting = "status_connecting",
    online = "status_sending",
    failed = "status_unreachable",
    reconnecting = "status_reconnecting",
}

local function localizer(win, name)
    return win:getChild(name):GetComponent("XUILocalize")
end

-- The name typed in without surrounding blanks, nil when there is none.
local function typedName(text)
    local name = string.match(text or "", "^%s*(.-)%s*$")
    if name == "" then
        return nil
    end
    return name
end

function W:Awake(win)
    self.win = win
end

function W:StartWindow(win)
    self.status = localizer(win, "Status")
    self.input = win:getChild("NameInput"):GetComponent("UIInput")
    self.loginBtn = win:getChild("LoginBtn")
    self.retryBtn = win:getChild("RetryBtn")
    local name = GameUI.LoginName()
    if name then
        self.input.value = name
    end
    UIEventListener.Get(self.loginBtn).onClick = function(go)
        self:OnLogin()
    end
    UIEventListener.Get(self.retryBtn).onClick = function(go)
        Connection.Retry()
    end
    GameUI.loginWindow = self
    Look.Window(win, "LoginWin", { "LoginBtn", { "RetryBtn", "RetryLabel" } })
    Look.Parts(win, "LoginWin", { "Title", "Text", "Status" })
    Connection.AddListener(self, W.ShowConnection)
    -- The connection may have come (and the first reply too) while the window was loading.
    if GameUI.lastReply and Connection.IsOnline() then
        self:ShowButtons(Connection.state)
        self:ShowReply(GameUI.lastReply, GameUI.MenuDelay())
    else
        self:ShowConnection(Connection.state)
    end
    return 1
end

function W:OpenWins(data)
    GameFrameWork.LogManager.instance:LogNormal("[GameUI] login window open")
end

function W:OnLogin()
    if not Connection.IsOnline() then
        self:ShowConnection(Connection.state)
        return
    end
    self.status:Text("status_sending")
    GameUI.SendLogin(typedName(self.input.value))
end

-- Only an unreachable server shows Retry, in the login button's place.
function W:ShowButtons(state)
    local failed = state == Connection.FAILED
    self.loginBtn:SetActive(not failed)
    self.retryBtn:SetActive(failed)
end

function W:ShowConnection(state)
    self:ShowButtons(state)
    self.status:Text(STATUS[state] or "status_connecting")
end

-- menuDelay: milliseconds until the main menu opens (nil: no change; a reply to a login of the
-- connection does not hold up the menu that a button login opens).
function W:ShowReply(reply, menuDelay)
    if reply and reply.name then
        self.status:ChangeKeyAndReplace("status_ok", { { reply.name } })
        self.menuIn = menuDelay or self.menuIn
    else
        self.status:ChangeKeyAndReplace("status_failed", { { tostring(reply) } })
    end
end

function W:Update(deltaMs)
    if self.menuIn then
        self.menuIn = self.menuIn - deltaMs
        if self.menuIn <= 0 then
            self.menuIn = nil
            GameUI.OpenMainMenu()
        end
    end
end

function W:Dispose()
    Connection.RemoveListener(self)
    if GameUI.loginWindow == self then
        GameUI.loginWindow = nil
    end
end

-- Each window or row gets its own table with the functions above.
function main()
    return GameUI.Instance(W)
end
