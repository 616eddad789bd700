-- What the sample windows tell about their looks, for the player's eye and the window tests: where
-- each button stands and when it is pressed ("[UISamples] <window> button <name> at x y size w h",
-- "[UISamples] <window> button <name> pressed" / "released"), in window pixels from the screen's
-- centre (x right, y up).

local Look = {}

local function log(text)
    GameFrameWork.LogManager.instance:LogNormal("[UISamples] " .. text)
end

-- Logs the place of each named button of a window and, from then on, its presses and releases.
function Look.Buttons(win, windowName, names)
    for _, name in ipairs(names) do
        local go = win:getChild(name)
        if go == nil then
            log(windowName .. " has no button " .. name)
        else
            local sprite = go:GetComponent("UISprite")
            local x, y = GameUI.UISamples.PositionIn(win, go.transform)
            log(string.format("%s button %s at %.0f %.0f size %d %d", windowName, name, x, y, sprite.width, sprite.height))
            UIEventListener.Get(go).onPress = function(target, pressed)
                log(string.format("%s button %s %s", windowName, name, pressed and "pressed" or "released"))
            end
        end
    end
end

return Look
