-- The connection indicator (UI/Net/ConnectionIndicator.prefab), over every screen at the lower
-- right: hidden while the game is online, otherwise a coloured mark and the state of the connection
-- (connecting, unreachable, or lost with the seconds to the next attempt). Connection.lua opens it.

local W = {}

-- The mark's colour by state.
local COLOURS = {
    connecting = { 0.95, 0.75, 0.2 },
    failed = { 0.9, 0.28, 0.24 },
    reconnecting = { 0.9, 0.28, 0.24 },
}

function W:StartWindow(win)
    self.box = win:getChild("Box")
    self.mark = win:getChild("Mark"):GetComponent("UISprite")
    self.text = win:getChild("Text"):GetComponent("XUILocalize")
    self:Show()
    return 3
end

-- What the indicator shows now: nil while online, else the text key and the seconds to the next attempt.
function W:Wanted()
    local state = Connection.state
    if state == nil or state == Connection.ONLINE then
        return nil
    end
    if state == Connection.RECONNECTING then
        return "net_reconnecting", Connection.SecondsToRetry()
    end
    return state == Connection.FAILED and "net_failed" or "net_connecting", nil
end

function W:Show()
    local key, seconds = self:Wanted()
    if key == self.key and seconds == self.seconds then
        return
    end
    self.key, self.seconds = key, seconds
    self.box:SetActive(key ~= nil)
    if key == nil then
        return
    end
    local c = COLOURS[Connection.state]
    self.mark.color = Color(c[1], c[2], c[3], 1)
    if seconds then
        self.text:ChangeKeyAndReplace(key, { { seconds } })
    else
        self.text:Text(key)
    end
end

function W:Update(deltaMs)
    self:Show()
end

function main()
    return GameUI.Instance(W)
end
