-- The simple table sample: UITableSimple lays the rows out one below the other by the heights given
-- here (the notes row is taller), without measuring them.

local PATH = "UI/Samples/TableWin.prefab"

local ROWS = {
    { "Troops", "12,400", 36 },
    { "Food", "88,250", 36 },
    { "Wood", "41,900", 36 },
    { "Notes", "two lines high", 72 },
    { "Power", "1,135,000", 36 },
    { "Rank", "#5000", 36 },
}

local function log(text)
    GameFrameWork.LogManager.instance:LogNormal("[Table] " .. text)
end

local W = {}

function W:StartWindow(win)
    self.win = win
    GameUI.UISamples.CloseButton(win, PATH)
    local sizes = {}
    for i, row in ipairs(ROWS) do
        local go = win:getChild("Row" .. i)
        local t = go.transform
        t:Find("Key"):GetComponent("UILabel").text = row[1]
        t:Find("Value"):GetComponent("UILabel").text = row[2]
        local sprite = go:GetComponent("UISprite")
        sprite.height = row[3]
        sprite.color = i % 2 == 0 and Color(0.27, 0.31, 0.42, 1) or Color(0.22, 0.25, 0.34, 1)
        t:Find("Key").localPosition = Vector3(16, -row[3] / 2, 0)
        t:Find("Value").localPosition = Vector3(544, -row[3] / 2, 0)
        sizes[i] = row[3]
    end
    self.table = win:getChild("Table"):GetComponent("UITableSimple")
    self.table:SetSizeList(sizes)
    self.table:Reposition()
    for i = 1, #ROWS do
        log(string.format("row %d (%s) at %.0f", i, ROWS[i][1], win:getChild("Row" .. i).transform.localPosition.y))
    end
    log(string.format("total %.0f", self.table.totalSize))
    return 26
end

function W:OpenWins(data)
    log("table window open")
end

function main()
    return GameUI.Instance(W)
end
