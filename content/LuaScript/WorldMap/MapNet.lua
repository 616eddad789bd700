-- The world map's side of the instruction bus: the map-move command (module 20, command 1) is
-- registered once, the first time a map opens, and stays registered (the bus keeps a command for
-- good). Its replies go to the map that is open; with no map open a reply is dropped (logged), so
-- the handler is harmless between two visits of the map.

local Rules = require "LuaScript/WorldMap/MapRules.lua"
local Log = require "LuaScript/WorldMap/MapLog.lua"

local Net = {}

-- The wait key the command module opens for every request and closes on its reply.
Net.WAIT_KEY = "CommandWait_" .. Rules.MODULE .. "_" .. Rules.MAP_MOVE_CMD

function Net.OnReply(instruction)
    local reply = instruction and instruction.serverData
    local map = Net.map
    if map == nil then
        Log.Info("a map-move reply with no map open is dropped")
        return
    end
    map:OnReply(reply)
end

-- Routes the replies to `map` (its OnReply) from now on.
function Net.Attach(map)
    if Net.command == nil then
        Net.command = GameLuaCommand(Rules.MODULE)
        Net.command:LuaRegisterHandler(Rules.MAP_MOVE_CMD, Net.OnReply, Rules.MAP_MOVE_LOG, nil)
    end
    Net.map = map
end

-- No map takes the replies any more; the wait the command module opened for the requests still
-- under way is closed.
function Net.Detach(map, waiting)
    if Net.map == map then
        Net.map = nil
    end
    if waiting then
        GameGlobalData.instance:callLuaFun("WaitingPanelManager", "Close", Net.WAIT_KEY, false, nil)
    end
end

-- Sends a map-move request through the world-map controller.
function Net.Send(controller, k, x, y, xs, ys)
    controller:MapMoveSend(Rules.MODULE, Rules.MAP_MOVE_CMD, k, x, y, xs, ys, false, 0)
end

return Net
