-- The UI samples window: its rows are main-menu rows (LuaScript/UI/MenuItem.lua), whose clicks the
-- main menu opens through GameUI.UISamples.

local Look = require "LuaScript/UI/Samples/Look.lua"

local W = {}

function W:StartWindow(win)
    GameUI.UISamples.CloseButton(win, GameUI.UISamples.HUB)
    Look.Window(win, "UISamples", { "CloseBtn" })
    return 23
end

function W:OpenWins(data)
    GameFrameWork.LogManager.instance:LogNormal("[UISamples] samples window open")
end

function main()
    return GameUI.Instance(W)
end
