-- The UI sample windows, opened from the main menu's "UI samples" row: the row opens the samples
-- window, whose rows open the samples over it. Window scripts reach this module through GameUI.UISamples.

local UISamples = {
    HUB = "UI/Samples/UISamples.prefab",
    -- The window of each sample row, by the row's key.
    windows = {
        ui_chat = "UI/Chat/ChatWin.prefab",
        ui_rank = "UI/Samples/RankWin.prefab",
        ui_cards = "UI/Samples/CardsWin.prefab",
        ui_table = "UI/Samples/TableWin.prefab",
    },
    HUD = "UI/Samples/HudWin.prefab",
    HUD_SCENE = "UIHud",
    PLAYER_CARD = "UI/Chat/PlayerCard.prefab",
}
GameUI.UISamples = UISamples

local function open(path, data)
    GameFrameWork.LogManager.instance:LogNormal("[UISamples] opening " .. path)
    WinsManager.instance:OpenWin(path, LayerManager.instance.UI, data)
end

-- Opens the window of a menu key; false when the key is not one of the samples.
function UISamples.Open(key)
    if key == "menu_ui" then
        open(UISamples.HUB)
        return true
    end
    if key == "ui_hud" then
        UISamples.OpenHud()
        return true
    end
    local path = UISamples.windows[key]
    if path then
        open(path)
        return true
    end
    return false
end

-- The HUD sample is a mode: its scene (Scenes/UIHud.scene) replaces the menu's, its window shows the
-- plates while the scene stands (LuaScript/Modes/UIHud.lua).
function UISamples.OpenHud()
    WinsManager.instance:CloseWin(UISamples.HUB, true)
    GameUI.Modes.Open(UISamples.HUD_SCENE)
end

function UISamples.CloseHud()
    GameUI.Modes.Back()
end

function UISamples.OpenPlayerCard(player)
    open(UISamples.PLAYER_CARD, player)
end

-- A close button of a sample window.
function UISamples.CloseButton(win, path)
    UIEventListener.Get(win:getChild("CloseBtn")).onClick = function(go)
        WinsManager.instance:CloseWin(path, false)
    end
end

-- Where a UI object stands in the window's pixels: UI units from the screen's centre (the UI root
-- keeps one unit a pixel at 1280 x 720), summed from the object up to the window.
function UISamples.PositionIn(win, transform)
    local x, y = 0, 0
    local root = win.transform
    while transform ~= nil and transform ~= root do
        local p = transform.localPosition
        x, y = x + p.x, y + p.y
        transform = transform.parent
    end
    local p = root.localPosition
    return x + p.x, y + p.y
end

return UISamples
