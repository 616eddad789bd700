-- The ranking sample: 10,000 rows in a recycling vertical list (CustomGrid). Only the rows near the
-- view exist as items; the list hands them to SetData as it scrolls. The "My rank" button scrolls
-- to the player's own row, drawn in gold.

local PATH = "UI/Samples/RankWin.prefab"
local ROWS = 10000
local ROW_HEIGHT = 50
local MY_RANK = 5000

local GOLD = Color(0.62, 0.46, 0.12, 1)
local DARK = Color(0.22, 0.25, 0.34, 1)
local LIGHT = Color(0.27, 0.31, 0.42, 1)

local function log(text)
    GameFrameWork.LogManager.instance:LogNormal("[Rank] " .. text)
end

-- The sample's players: names and scores made from the rank.
local function nameOf(rank)
    return rank == MY_RANK and "You" or string.format("Player %05d", (rank * 7919) % 100000)
end

local function scoreOf(rank)
    return tostring(2000000 - rank * 173)
end

local W = {}

function W:StartWindow(win)
    self.win = win
    self.view = win:getChild("View"):GetComponent("UIScrollView")
    self.grid = win:getChild("Grid"):GetComponent("CustomGrid")
    GameUI.UISamples.CloseButton(win, PATH)
    self.grid:RegisterMethod("SetData", function(items, datas, tables)
        self:SetRows(items, datas)
    end)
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
    return 24
end

function W:SetRows(items, datas)
    for i = 0, items.Length - 1 do
        local item, rank = items[i], math.tointeger(datas[i]) or datas[i]
        local t = item.transform
        t:Find("Rank"):GetComponent("UILabel").text = "#" .. tostring(rank)
        t:Find("Name"):GetComponent("UILabel").text = nameOf(rank)
        t:Find("Score"):GetComponent("UILabel").text = scoreOf(rank)
        item:GetComponent("UISprite").color = rank == MY_RANK and GOLD or (rank % 2 == 0 and LIGHT or DARK)
        if rank == MY_RANK then
            self.mine = item
        elseif self.mine == item then
            self.mine = nil
        end
    end
end

-- Scrolls the list so that the player's row stands in the middle of the view.
function W:ScrollToMine()
    local target = (MY_RANK - 1) * ROW_HEIGHT - 240 + ROW_HEIGHT / 2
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

function main()
    return GameUI.Instance(W)
end
