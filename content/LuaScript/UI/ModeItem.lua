-- A main-menu row that opens a game mode: its first template parameter is the key of its text in
-- Menu.txt, its second the name of the mode's scene. A click switches to the mode (LuaScript/Modes/Modes.lua).

local Item = {}

function Item:StartItem(item)
    self.key = item:GetParamsIndex(0)
    self.scene = item:GetParamsIndex(1)
    if GameUI.menuRows then
        GameUI.menuRows[self.key] = item.gameObject
    end
    item.transform:Find("Label").gameObject:GetComponent("XUILocalize"):Text(self.key)
    UIEventListener.Get(item.gameObject).onClick = function(go)
        GameUI.OpenMode(self.scene)
    end
end

local log = function(text) GameFrameWork.LogManager.instance:LogNormal(text) end

-- The world map's map-move requests (module 20, command 1, sent by the map as its view moves): the
-- reply lists the objects on each asked cell. Taken here only while the world map has no module of
-- its own (LuaScript/Modes/WorldMap.lua), which then takes its replies itself.
local WORLD_MAP_MODULE, MAP_MOVE_CMD = 20, 1

local function OnMapMoveReply(instruction)
    local reply = instruction and instruction.serverData
    if type(reply) ~= "table" or type(reply.cells) ~= "table" then
        log("[WorldMap] map move reply without cells: " .. tostring(reply))
        return
    end
    local objects = 0
    for _, cell in ipairs(reply.cells) do
        if type(cell) == "table" and type(cell.objects) == "table" then
            objects = objects + #cell.objects
        end
    end
    log(string.format("[WorldMap] map move reply %s: %d cells, %d objects", tostring(reply.k), #reply.cells, objects))
end

-- What a mode needs of the scripts before its scene loads, by scene name.
local modeStarts = {
    WorldMap = function()
        if not GameUI.worldMapCommand and not GameUI.Modes.HasModule("WorldMap") then
            GameUI.worldMapCommand = GameLuaCommand(WORLD_MAP_MODULE)
            GameUI.worldMapCommand:LuaRegisterHandler(MAP_MOVE_CMD, OnMapMoveReply, "map move", nil)
        end
    end,
}

-- Closes the main menu and switches to a mode; its Back button and the Escape key lead back.
function GameUI.OpenMode(scene)
    if modeStarts[scene] then
        modeStarts[scene]()
    end
    GameUI.Modes.Open(scene)
end

-- Each row gets its own table with the functions above.
function main()
    return GameUI.Instance(Item)
end
