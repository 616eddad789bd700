-- The login window: a name field, a button that sends the login request and a status label that
-- shows the connection and the reply. Every text comes from the localisation file Login.txt.

local W = {}

local function localizer(win, name)
    return win:getChild(name):GetComponent("XUILocalize")
end

function W:Awake(win)
    self.win = win
end

function W:StartWindow(win)
    self.status = localizer(win, "Status")
    self.input = win:getChild("NameInput"):GetComponent("UIInput")
    UIEventListener.Get(win:getChild("LoginBtn")).onClick = function(go)
        self:OnLogin()
    end
    GameUI.loginWindow = self
    -- The connection may have come (and the first reply too) while the window was loading.
    if GameUI.lastReply then
        self:ShowReply(GameUI.lastReply, GameUI.MenuDelay())
    elseif GameUI.connected ~= nil then
        self:ShowConnection(GameUI.connected)
    end
    return 1
end

function W:OnLogin()
    self.status:Text("status_sending")
    GameUI.SendLogin(self.input.value)
end

function W:ShowConnection(connected)
    self.status:Text(connected and "status_sending" or "status_connecting")
end

-- menuDelay: milliseconds until the main menu opens (nil: stay).
function W:ShowReply(reply, menuDelay)
    if reply and reply.name then
        self.status:ChangeKeyAndReplace("status_ok", { { reply.name } })
        self.menuIn = menuDelay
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
    if GameUI.loginWindow == self then
        GameUI.loginWindow = nil
    end
end

-- Each window or row gets its own table with the functions above.
function main()
    return GameUI.Instance(W)
end
