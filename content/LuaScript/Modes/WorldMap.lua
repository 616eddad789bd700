-- The world-map mode: the scene table of content/Scenes/WorldMap.scene (a LuaScene named
-- "WorldMap", switched to by the scene manager). Init opens the map on the scene's parts
-- (LuaScript/WorldMap/MapSession.lua); BeforeDispose stops its requests and replies, Dispose releases
-- everything the map made. The map-move command stays registered on the instruction bus between two
-- visits and drops the replies that come while no map is open.

local MapSession = require "LuaScript/WorldMap/MapSession.lua"

local Mode = {}

function Mode:BeforeInit(isSameScene)
end

function Mode:Init(isSameScene)
    local parts = MapSession.SceneParts()
    if parts then
        self.map = MapSession.Open(parts)
    end
end

function Mode:Update(deltaMs)
    if self.map then
        self.map:Update(deltaMs)
    end
end

function Mode:BeforeDispose(isSameScene)
    if self.map then
        self.map:Stop()
    end
end

function Mode:Dispose(isSameScene)
    if self.map then
        self.map:Close()
        self.map = nil
    end
end

return Mode
