-- The ranking sample: 10,000 rows in a recycling vertical list (CustomGrid). Only the rows near the
-- view exist as items; the list hands them to SetData as it scrolls. The "My rank" button scrolls
-- to the player's own row, drawn in gold; the first three rows wear medals. Ranks and scores are
-- written as the current language writes numbers.

local Format = require "LuaScript/UI/Format.lua"
local Look = require "LuaScript/UI/Samples/Look.lua"

local PATH = "UI/Samples/RankWin.prefab"
local ROWS = 10000
local ROW_HEIGHT = 50
local MY_RANK = 5000

-- Row sprites of the game's UI atlas, and the label colours on them (style guide: content/README.md).
local ROW, ROW_ALT, ROW_MINE = "row", "row_alt", "row_gold"
local MEDALS = { "icon_medal_gold", "icon_medal_silver", "icon_medal_bronze" }
local RANK_COLOR = Color(1, 0.85, 0.43, 1)
local SCORE_COLOR = Color(0.62, 0.83, 0.97, 1)
local MINE_COLOR = Color(1, 0.93, 0.72, 1)

local function log(text)
    GameFrameWork.LogManager.instance:LogNormal("[Rank] " .. text)
end

-- The sample's players: names and scores made from the rank.
local function nameOf(rank)
    return rank == MY_RANK and "You" or string.format("Player %05d", (rank * 7919) % 100000)
end

local function scoreOf(rank)
    return 2000000 - rank * 173
end

local W = {}

function W:StartWindow(win)
    self.win = win
    self.view = win:getChild("View"):GetComponent("UIScrollView")
    self.grid = win:getChild("Grid"):GetComponent("CustomGrid")
    GameUI.UISamples.CloseButton(win, PATH)
    local setRows = function(items, datas, tables)
        self:SetRows(items, datas)
    end
    self.grid:RegisterMethod("SetData", setRows)
    self.grid:RegisterMethod("Refresh", setRows)
    self.grid:initGameObjGrid(win:getChild("RankRow"))
    local ranks = System.Collections.ArrayList()
    for rank = 1, ROWS do
        ranks:Add(rank)
    end
    self.grid:SetData(ranks, true)
    local mine = win:getChild("MineBtn")
    UIEventListener.Get(mine).onClick = function(go)
        self:ScrollToMine()
    end
    if GameUI.menuRows then
        GameUI.menuRows.rank_mine = mine
    end
    Look.Window(win, "RankWin", { "MineBtn", "CloseBtn" })
    return 24
end

function W:SetRows(items, datas)
    for i = 0, items.Length - 1 do
        local item, rank = items[i], math.tointeger(datas[i]) or datas[i]
        local t = item.transform
        local mine = rank == MY_RANK
        local rankLabel, scoreLabel = t:Find("Rank"):GetComponent("UILabel"), t:Find("Score"):GetComponent("UILabel")
        rankLabel.text = "#" .. Format.Number(rank)
        t:Find("Name"):GetComponent("UILabel").text = nameOf(rank)
        scoreLabel.text = Format.Number(scoreOf(rank))
        rankLabel.color = mine and MINE_COLOR or RANK_COLOR
        scoreLabel.color = mine and MINE_COLOR or SCORE_COLOR
        item:GetComponent("UISprite").spriteName = mine and ROW_MINE or (rank % 2 == 0 and ROW_ALT or ROW)
        local medal = t:Find("Medal")
        medal.gameObject:SetActive(MEDALS[rank] ~= nil)
        if MEDALS[rank] then
            medal:GetComponent("UISprite").spriteName = MEDALS[rank]
        end
        if rank == MY_RANK then
            self.mine = item
        elseif self.mine == item then
            self.mine = nil
        end
    end
end

-- Scrolls the list so that the player's row stands in the middle of the view. The list's distance
-- counts from its top plus the view's faded edge.
function W:ScrollToMine()
    local soft = self.view:GetComponent("UIPanel").clipSoftness.y
    local target = (MY_RANK - 1) * ROW_HEIGHT - 240 + ROW_HEIGHT / 2 + soft
    local distance = self.grid:GetCurrentDistance()
    log(string.format("scrolling from %.0f to %.0f", distance, target))
    self.view:MoveRelative(Vector3(0, target - distance, 0))
    self.jumped = true
    self.logged = false
end

-- Once the player's row exists after the jump: where it is drawn and what its labels say.
function W:Update(deltaMs)
    if not self.jumped or self.logged or self.mine == nil then
        return
    end
    self.logged = true
    local t = self.mine.transform
    local x, y = GameUI.UISamples.PositionIn(self.win, t)
    log(string.format("row %d at %.0f %.0f size %d %d: %s | %s | %s; %d items for %d rows", MY_RANK, x, y, 640, 46,
        t:Find("Rank"):GetComponent("UILabel").text, t:Find("Name"):GetComponent("UILabel").text,
        t:Find("Score"):GetComponent("UILabel").text, self.grid.totalItemCount, ROWS))
end

function W:OpenWins(data)
    log("ranking window open")
end

-- The language changed: the shown rows write their numbers anew.
function W:OnLocalize()
    if self.grid then
        self.grid:RefreshAllItem()
    end
end

function main()
    return GameUI.Instance(W)
end
