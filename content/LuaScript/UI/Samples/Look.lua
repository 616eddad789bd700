-- What a sample window tells about its looks, for the player's eye and the window tests: where its
-- panel and each button with its label stand, and when a button is pressed and released:
--   "[UISamples] <window> panel at x y size w h"
--   "[UISamples] <window> button <name> <sprite> at x y size w h label x y size w h[ pressed <sprite>]"
--   "[UISamples] <window> button <name> pressed" / "released"
--   "[UISamples] <window> part <name> at x y size w h"
-- in window pixels from the screen's centre (x right, y up; a widget's centre).

local UISamples = require "LuaScript/UI/UISamples.lua"

local Look = {}

local function log(text)
    GameFrameWork.LogManager.instance:LogNormal("[UISamples] " .. text)
end

local function place(win, go, kind)
    local widget = go:GetComponent(kind)
    local x, y = UISamples.PositionIn(win, go.transform)
    -- The widget's centre, whatever its pivot (a left-pivoted label stands at its left end).
    local pivot = widget.pivotOffset
    x, y = x + (0.5 - pivot.x) * widget.width, y + (0.5 - pivot.y) * widget.height
    return string.format("%.0f %.0f size %d %d", x, y, widget.width, widget.height)
end

-- Logs the window's panel (its child "Panel", when it has one) and its buttons, and from then on the
-- buttons' presses and releases. A button is named by its object's name (its label the child
-- "Label"), or by a pair { name, label's name }.
function Look.Window(win, windowName, buttons)
    local panel = win:getChild("Panel")
    if panel ~= nil then
        log(windowName .. " panel at " .. place(win, panel, "UISprite"))
    end
    for _, button in ipairs(buttons) do
        local name, labelName = button, "Label"
        if type(button) == "table" then
            name, labelName = button[1], button[2]
        end
        local go = win:getChild(name)
        local label = go and go.transform:Find(labelName)
        if go == nil or label == nil then
            log(windowName .. " has no button " .. name .. " with a label " .. labelName)
        else
            local button = go:GetComponent("UIButton")
            local pressedSprite = button ~= nil and button.pressedSprite or ""
            log(string.format("%s button %s %s at %s label %s%s", windowName, name, go:GetComponent("UISprite").spriteName,
                place(win, go, "UISprite"), place(win, label.gameObject, "UILabel"),
                pressedSprite ~= "" and " pressed " .. pressedSprite or ""))
            UIEventListener.Get(go).onPress = function(target, pressed)
                log(string.format("%s button %s %s", windowName, name, pressed and "pressed" or "released"))
            end
        end
    end
end

-- Logs where the named widgets of the window stand (a part of a window that is no button).
function Look.Parts(win, windowName, names)
    for _, name in ipairs(names) do
        local go = win:getChild(name)
        local kind = go ~= nil and (go:GetComponent("UISprite") ~= nil and "UISprite" or go:GetComponent("UILabel") ~= nil and "UILabel")
        if not kind then
            log(windowName .. " has no widget " .. name)
        else
            log(windowName .. " part " .. name .. " at " .. place(win, go, kind))
        end
    end
end

return Look
