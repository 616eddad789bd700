-- The simple table sample: UITableSimple lays the rows out one below the other by the heights given
-- here (the notes row is taller), without measuring them. Numbers are written as the current
-- language writes them.

local Format = require "LuaScript/UI/Format.lua"
local Look = require "LuaScript/UI/Samples/Look.lua"

local PATH = "UI/Samples/TableWin.prefab"

-- Key, value (a number is formatted, after its prefix), height, icon of the game's UI atlas.
local ROWS = {
    { "Troops", 12400, 36, "icon_sword" },
    { "Food", 88250, 36, "icon_wheat" },
    { "Wood", 41900, 36, "icon_wood" },
    { "Notes", "two lines high", 72, "icon_list" },
    { "Power", 1135000, 36, "icon_bolt" },
    { "Rank", 5000, 36, "icon_trophy", prefix = "#" },
}

local function valueText(row)
    local value = row[2]
    return type(value) == "number" and (row.prefix or "") .. Format.Number(value) or value
end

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
        local sprite = go:GetComponent("UISprite")
        sprite.height = row[3]
        sprite.spriteName = i % 2 == 0 and "row_alt" or "row"
        t:Find("Icon"):GetComponent("UISprite").spriteName = row[4]
        t:Find("Icon").localPosition = Vector3(26, -row[3] / 2, 0)
        t:Find("Key").localPosition = Vector3(50, -row[3] / 2, 0)
        t:Find("Value").localPosition = Vector3(544, -row[3] / 2, 0)
        sizes[i] = row[3]
    end
    self:ShowValues()
    self.table = win:getChild("Table"):GetComponent("UITableSimple")
    self.table:SetSizeList(sizes)
    self.table:Reposition()
    for i = 1, #ROWS do
        log(string.format("row %d (%s) at %.0f", i, ROWS[i][1], win:getChild("Row" .. i).transform.localPosition.y))
    end
    log(string.format("total %.0f", self.table.totalSize))
    Look.Window(win, "TableWin", { "CloseBtn" })
    return 26
end

-- The values in the current language's way of writing numbers (again after a language change).
function W:ShowValues()
    for i, row in ipairs(ROWS) do
        local text = valueText(row)
        self.win:getChild("Row" .. i).transform:Find("Value"):GetComponent("UILabel").text = text
        log(string.format("row %d value %s", i, text))
    end
end

function W:OnLocalize()
    if self.win then
        self:ShowValues()
    end
end

function W:OpenWins(data)
    log("table window open")
end

function main()
    return GameUI.Instance(W)
end
