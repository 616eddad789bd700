-- A player's card: the name and id that the player link carried.

local Look = require "LuaScript/UI/Samples/Look.lua"

local PATH = "UI/Chat/PlayerCard.prefab"

local W = {}

function W:StartWindow(win)
    self.win = win
    GameUI.UISamples.CloseButton(win, PATH)
    Look.Window(win, "PlayerCard", { "CloseBtn" })
    return 22
end

function W:OpenWins(data)
    local player = type(data) == "table" and data or {}
    self.win:getChild("Name"):GetComponent("UILabel").text = tostring(player.name or "?")
    self.win:getChild("Id"):GetComponent("UILabel").text = "ID " .. tostring(player.id or "?")
    GameFrameWork.LogManager.instance:LogNormal(string.format("[Chat] player card of %s (%s)", tostring(player.name), tostring(player.id)))
end

function main()
    return GameUI.Instance(W)
end
