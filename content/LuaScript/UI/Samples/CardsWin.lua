-- The card pager sample: twelve cards in a paged horizontal list (HorizonGrid with fixed widths and
-- fixed scrolling): a drag springs to a whole card, the buttons spring one card back or on, and the
-- label below shows the card at the left edge.

local Format = require "LuaScript/UI/Format.lua"
local Look = require "LuaScript/UI/Samples/Look.lua"

local PATH = "UI/Samples/CardsWin.prefab"
local CARDS = 12
local CARD_WIDTH = 300
local SPRING = 8

-- Each kind's tint of the atlas's grey "card" sprite (dark enough for white text, see content/README.md) and its icon.
local COLORS = {
    Color(0.78, 0.34, 0.32, 1), Color(0.3, 0.54, 0.36, 1), Color(0.36, 0.46, 0.82, 1), Color(0.62, 0.47, 0.2, 1),
}
local NAMES = { "Infantry", "Archers", "Cavalry", "Catapults" }
local ICONS = { "icon_sword", "icon_star", "icon_flag", "icon_wood" }

local function log(text)
    GameFrameWork.LogManager.instance:LogNormal("[Cards] " .. text)
end

local W = {}

function W:StartWindow(win)
    self.win = win
    self.viewObject = win:getChild("View")
    self.grid = win:getChild("Grid"):GetComponent("HorizonGrid")
    self.page = win:getChild("Page"):GetComponent("UILabel")
    GameUI.UISamples.CloseButton(win, PATH)
    self.grid:RegisterMethod("SetData", function(items, datas, tables)
        for i = 0, items.Length - 1 do
            self:SetCard(items[i], math.tointeger(datas[i]) or datas[i])
        end
    end)
    self.grid:RegisterMethod("DragStarted", function(grid)
        self.target = nil
    end)
    self.grid:initGameObjGrid(win:getChild("Card"))
    local cards = System.Collections.ArrayList()
    for n = 1, CARDS do
        cards:Add(n)
    end
    self.grid:SetData(cards, true)
    for name, step in pairs({ PrevBtn = -1, NextBtn = 1 }) do
        local button = win:getChild(name)
        UIEventListener.Get(button).onClick = function(go)
            self:Turn(step)
        end
        if GameUI.menuRows then
            GameUI.menuRows[step < 0 and "cards_prev" or "cards_next"] = button
        end
    end
    self.shown = nil
    Look.Window(win, "CardsWin", { "PrevBtn", "NextBtn", "CloseBtn" })
    return 25
end

function W:SetCard(item, n)
    local t = item.transform
    local kind = (n - 1) % #NAMES + 1
    t:Find("Title"):GetComponent("UILabel").text = NAMES[kind]
    t:Find("Number"):GetComponent("UILabel").text = Format.Number(n)
    t:Find("Desc"):GetComponent("UILabel").text = "Level " .. Format.Number((n - 1) // #NAMES + 1)
    t:Find("Icon"):GetComponent("UISprite").spriteName = ICONS[kind]
    item:GetComponent("UISprite").color = COLORS[kind]
end

-- The card at the left edge of the view, from 1.
function W:Current()
    return math.floor(self.grid:GetOffset() / CARD_WIDTH + 0.5) + 1
end

-- Springs the list one card back (-1) or on (1), never past the first or the last whole page.
-- A turn while the list still springs to the last one goes on from that one's card.
function W:Turn(step)
    local last = CARDS - 1
    local from = self.target or (self:Current() - 1)
    local target = math.max(0, math.min(from + step, last - 1))
    self.target = target
    local p = self.viewObject.transform.localPosition
    local x = p.x - (target * CARD_WIDTH - self.grid:GetOffset())
    SpringPanel.Begin(self.viewObject, Vector3(x, p.y, 0), SPRING)
end

-- The page label follows the list; where the list comes to rest is logged.
function W:Update(deltaMs)
    local offset = self.grid:GetOffset()
    local current = self:Current()
    if current ~= self.shown then
        self.shown = current
        self.page.text = Format.Number(current) .. " / " .. Format.Number(CARDS)
        log(string.format("card %d of %d at the left edge", current, CARDS))
    end
    if self.lastOffset ~= nil and math.abs(offset - self.lastOffset) < 0.01 and self.moving then
        self.moving = false
        self.target = nil
        log(string.format("at rest at offset %.0f", offset))
    elseif self.lastOffset ~= nil and math.abs(offset - self.lastOffset) >= 0.01 then
        self.moving = true
    end
    self.lastOffset = offset
end

function W:OpenWins(data)
    log("cards window open")
end

function main()
    return GameUI.Instance(W)
end
