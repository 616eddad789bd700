-- A main-menu row that opens a game mode: its first template parameter is the key of its text in
-- Menu.txt, its second the name of the mode's scene. A click closes the menu and loads the scene over
-- the start scene (which keeps the connection and the scripts running).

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
-- reply lists the objects on each asked cell.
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
        if not GameUI.worldMapCommand then
            GameUI.worldMapCommand = GameLuaCommand(WORLD_MAP_MODULE)
            GameUI.worldMapCommand:LuaRegisterHandler(MAP_MOVE_CMD, OnMapMoveReply, "map move", nil)
        end
    end,
}

-- Modes that replace the start scene, as the main city does (the UI root and the start-up objects are
-- kept across scene loads), so its backdrop and title do not show over them; the others load over it.
local singleScenes = { SiegeBattle = true }

-- Closes the main menu and loads a mode's scene; the Escape key leads back (GameUI.BackFromMode).
function GameUI.OpenMode(scene)
    log("[GameUI] opening the mode " .. tostring(scene))
    if modeStarts[scene] then
        modeStarts[scene]()
    end
    WinsManager.instance:CloseWin(GameUI.MAIN_MENU, false)
    SceneManager.LoadScene(scene, singleScenes[scene] and LoadSceneMode.Single or LoadSceneMode.Additive)
    GameUI.mode = scene
end

-- From the open mode back to the main menu: a mode that replaced the start scene gives way to the
-- menu's backdrop scene (as the main city does), one loaded over the start scene is unloaded.
function GameUI.BackFromMode()
    local scene = GameUI.mode
    if not scene then
        return
    end
    GameUI.mode = nil
    log("[GameUI] back from the mode " .. scene .. " to the main menu")
    if singleScenes[scene] then
        SceneManager.LoadScene(GameUI.MENU_SCENE, LoadSceneMode.Single)
    else
        SceneManager.UnloadScene(scene)
    end
    GameUI.OpenMainMenu()
end

-- Each row gets its own table with the functions above.
function main()
    return GameUI.Instance(Item)
end
