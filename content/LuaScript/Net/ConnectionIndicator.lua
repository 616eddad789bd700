-- The connection indicator (UI/Net/ConnectionIndicator.prefab), over every screen at the lower
-- right: hidden while the game is online, otherwise a pill with an icon and the state of the
-- connection (connecting, unreachable, or lost with the seconds to the next attempt), as wide as its
-- text. Connection.lua opens it.

local Format = require "LuaScript/UI/Format.lua"

local W = {}

-- The icon by state: a bolt while a connection is being made, a cross on a red disc while there is none.
local ICONS = {
    connecting = "icon_bolt",
    failed = "btn_round",
    reconnecting = "btn_round",
}

-- The pill's right end (UI units from the screen's centre) and its room around the icon and the text.
local RIGHT = 620
local ICON_AT, TEXT_AT, END_ROOM = 25, 46, 18

function W:StartWindow(win)
    self.win = win
    self.box = win:getChild("Box")
    self.pill = self.box:GetComponent("UISprite")
    self.mark = win:getChild("Mark")
    self.cross = win:getChild("Cross")
    self.text = win:getChild("Text")
    self.localize = self.text:GetComponent("XUILocalize")
    self.label = self.text:GetComponent("UILabel")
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
    local lg = XLocalizationManager.instance:GetCurrentLg()
    if key == self.key and seconds == self.seconds and lg == self.lg then
        return
    end
    self.key, self.seconds, self.lg = key, seconds, lg
    self.box:SetActive(key ~= nil)
    if key == nil then
        return
    end
    local icon = ICONS[Connection.state] or ICONS.connecting
    self.mark:GetComponent("UISprite").spriteName = icon
    self.cross:SetActive(icon == ICONS.failed)
    if seconds then
        self.localize:ChangeKeyAndReplace(key, { { Format.Number(seconds) } })
    else
        self.localize:Text(key)
    end
    local changed = key ~= self.fitted
    self.fitted = key
    self:Fit(changed)
end

-- The pill as wide as its icon and text, its right end in place; logged (for the window tests) when
-- its state changed: "[Connection] indicator <text key> at x y size w h" (its centre, window pixels from
-- the screen's centre).
function W:Fit(log)
    local width = math.floor(TEXT_AT + self.label.printedSize.x + END_ROOM + 0.5)
    self.pill.width = width
    local p = self.box.transform.localPosition
    self.box.transform.localPosition = Vector3(RIGHT - width / 2, p.y, p.z)
    local half = width / 2
    local m = self.mark.transform.localPosition
    self.mark.transform.localPosition = Vector3(-half + ICON_AT, m.y, m.z)
    local t = self.text.transform.localPosition
    self.text.transform.localPosition = Vector3(-half + TEXT_AT, t.y, t.z)
    if log then
        GameFrameWork.LogManager.instance:LogNormal(string.format("[Connection] indicator %s at %.0f %.0f size %d %d",
            self.key, RIGHT - half, p.y, width, self.pill.height))
    end
end

function W:Update(deltaMs)
    self:Show()
end

function main()
    return GameUI.Instance(W)
end
