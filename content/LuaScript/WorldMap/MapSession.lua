-- The world map while it is open: the view (LuaScript/WorldMap/MapCamera.lua), the ground and fog
-- from the tile configuration (MapTerrain.lua), and what the server's map-move replies put on the
-- cells (MapObjects.lua). As the view moves, the cells coming into view (and a margin around it)
-- are asked for, and the cells far out of view are dropped: their things go back to the pools and
-- the cells are asked for again when they come back.

local Rules = require "LuaScript/WorldMap/MapRules.lua"
local View = require "LuaScript/WorldMap/MapCamera.lua"
local Terrain = require "LuaScript/WorldMap/MapTerrain.lua"
local Objects = require "LuaScript/WorldMap/MapObjects.lua"
local Net = require "LuaScript/WorldMap/MapNet.lua"
local Log = require "LuaScript/WorldMap/MapLog.lua"

local Map = {}
Map.__index = Map

-- The parts of the world-map scene (content/Scenes/WorldMap.scene): its camera, the world-map
-- controller, the templates and the layers. Nil (logged) when the scene lacks one.
function Map.SceneParts()
    local cameraObject = GameObject.Find("MapCamera")
    local root = GameObject.Find("WorldMap")
    local controller = root and root:GetComponent("WorldMapController")
    if cameraObject == nil or controller == nil then
        Log.Error("the scene has no map camera or no world-map controller")
        return nil
    end
    local function part(path)
        local t = root.transform:Find(path)
        if t == nil then
            Log.Error("the scene has no " .. path)
        end
        return t
    end
    local parts = {
        camera = cameraObject:GetComponent("Camera"),
        controller = controller,
        atlas = part("Templates/MapAtlas"),
        terrain = part("Templates/TerrainAtlas"),
        labelTemplate = part("Templates/Label"),
        lineTemplate = part("Templates/MarchLine"),
        fogTemplate = part("Templates/FogPatch"),
        lineLayer = part("MarchLines"),
        fogLayer = part("Fog"),
    }
    for _, name in ipairs({ "atlas", "terrain", "labelTemplate", "lineTemplate", "fogTemplate", "lineLayer", "fogLayer" }) do
        if parts[name] == nil then
            return nil
        end
    end
    parts.atlas = parts.atlas.gameObject
    parts.terrain = parts.terrain.gameObject
    parts.labelTemplate = parts.labelTemplate.gameObject
    parts.lineTemplate = parts.lineTemplate.gameObject
    parts.fogTemplate = parts.fogTemplate.gameObject
    return parts
end

-- An atlas description in the quads' shared table under its material's name; true when this map
-- put it there (and takes it out again when it closes). `frames` are the names the rules may show.
local function LoadAtlas(material, path, frames)
    local table = WorldMapBaseQuad.configTable
    local loaded = false
    if not table:ContainsKey(material) then
        local urls, names = System.Collections.ArrayList(), System.Collections.ArrayList()
        urls:Add(path)
        names:Add(material)
        WorldMapBaseQuad.LoadPackConfig(urls, names)
        loaded = table:ContainsKey(material)
    end
    local config = table[material]
    if config == nil then
        Log.Error("the atlas description " .. path .. " did not load: the map shows none of its frames")
        return loaded
    end
    for _, frame in ipairs(frames) do
        if config:GetFrameInfoByName(frame) == nil then
            Log.Error("the atlas " .. material .. " has no frame " .. frame)
        end
    end
    return loaded
end

-- Every ground frame the rules may show.
local function GroundFrames()
    local frames = {}
    for kind, variants in pairs(Rules.GROUND_VARIANTS) do
        for i = 1, variants do
            frames[#frames + 1] = kind .. "_" .. i
        end
        if kind ~= "water" then
            for _, n in ipairs(Rules.NEIGHBOURS) do
                frames[#frames + 1] = "edge_" .. kind .. "_" .. n[1]
            end
        end
    end
    for _, n in ipairs(Rules.NEIGHBOURS) do
        frames[#frames + 1] = "shore_" .. n[1]
    end
    for i, a in ipairs(Rules.ROAD_EDGES) do
        frames[#frames + 1] = "road_" .. a[1]
        for j = i + 1, #Rules.ROAD_EDGES do
            frames[#frames + 1] = "road_" .. a[1] .. "_" .. Rules.ROAD_EDGES[j][1]
        end
    end
    frames[#frames + 1] = "road_hub"
    return frames
end

-- Opens the map on its parts (see SceneParts; parts.tileConfig, when given, stands for the content's
-- tile configuration, and parts.send(k, x, y, xs, ys) for the request on the bus).
function Map.Open(parts)
    local self = setmetatable({
        parts = parts,
        view = View.New(parts.camera),
        objects = Objects.New(parts),
        -- cell key -> k of the request that asked for it
        asked = {},
        -- k -> { cells = { key ... }, sentAt = ms }
        pending = {},
        k = 0,
        clock = 0,
        dirty = true,
    }, Map)
    self.loadedAtlas = LoadAtlas(Rules.ATLAS_MATERIAL, Rules.ATLAS_FRAMES, Rules.FRAMES)
    self.loadedTerrain = LoadAtlas(Rules.TERRAIN_MATERIAL, Rules.TERRAIN_FRAMES, GroundFrames())
    local config = parts.tileConfig or Terrain.LoadConfig()
    if config == nil then
        Log.Error("no tile configuration: the map has no ground")
        config = { width = Rules.CELLS_PER_ROW, ground = { "grass" }, cells = {}, roads = {}, fog = {} }
    end
    self.terrain = Terrain.New(parts, config)
    self.terrain:ShowFog()
    self.view:OpenAt(Rules.START_CELL[1], Rules.START_CELL[2], Rules.START_SIZE)
    Net.Attach(self)
    local x, y = self.view:Centre()
    Log.Info(string.format("opened at (%.2f, %.2f), size %.2f", x, y, parts.camera.orthographicSize))
    self:Refresh()
    return self
end

-- The cells of the rectangle around the view `margin` world units wide: x0, y0, x1, y1 in cells.
function Map:CellRange(margin)
    local x0, y0, x1, y1 = self.view:Rect()
    return math.floor(x0 - margin) - 1, math.floor(-2 * (y1 + margin)) - 1, math.ceil(x1 + margin) + 1, math.ceil(-2 * (y0 - margin)) + 1
end

-- Shows the ground in view, drops the cells out of the drop range and asks for the cells of the
-- ask range that are neither held nor asked for.
function Map:Refresh()
    self.dirty = false
    self.terrain:Show(self:CellRange(0))
    local size = self.parts.camera.orthographicSize
    self.objects:ScaleLabels(size / Rules.START_SIZE)
    local x, y = self.view:Centre()
    self.refreshedAt = { x, y, size }

    local dx0, dy0, dx1, dy1 = self:CellRange(Rules.DROP_MARGIN)
    local dropped = 0
    for key in pairs(self.objects.cells) do
        local cx, cy = Rules.KeyCell(key)
        if cx < dx0 or cx > dx1 or cy < dy0 or cy > dy1 then
            self.objects:DropCell(key)
            dropped = dropped + 1
        end
    end
    for key in pairs(self.asked) do
        local cx, cy = Rules.KeyCell(key)
        if cx < dx0 or cx > dx1 or cy < dy0 or cy > dy1 then
            self.asked[key] = nil
        end
    end

    local ax0, ay0, ax1, ay1 = self:CellRange(Rules.ASK_MARGIN)
    local xs, ys, keys = {}, {}, {}
    for cy = math.max(0, ay0), math.min(Rules.ROWS - 1, ay1) do
        local first = math.max(0, ax0)
        first = first + ((first + cy) % 2)
        for cx = first, math.min(2 * Rules.CELLS_PER_ROW - 1, ax1), 2 do
            local key = Rules.Key(cx, cy)
            if self.asked[key] == nil and not self.objects:IsHeld(key) then
                xs[#xs + 1], ys[#ys + 1], keys[#keys + 1] = cx, cy, key
            end
        end
    end
    if dropped > 0 then
        Log.Info(string.format("dropped %d cells; %d quads, %d labels, %d march lines shown", dropped,
            self.objects.counts.quads, self.objects.counts.labels, self.objects.counts.lines))
    end
    if #keys == 0 then
        return
    end
    self.k = self.k + 1
    local k = self.k
    for _, key in ipairs(keys) do
        self.asked[key] = k
    end
    self.pending[k] = { cells = keys, sentAt = self.clock }
    local cellX, cellY = math.floor(x + 0.5), math.floor(-2 * y + 0.5)
    Log.Info(string.format("map move %d to (%d, %d): %d cells", k, cellX, cellY, #keys))
    if self.parts.send then
        self.parts.send(k, cellX, cellY, xs, ys)
    else
        Net.Send(self.parts.controller, k, cellX, cellY, xs, ys)
    end
end

-- A map-move reply: its cells' objects go on the map. A reply that answers no request of this map
-- (a late one, or one for cells dropped since) changes nothing.
function Map:OnReply(reply)
    if type(reply) ~= "table" or type(reply.cells) ~= "table" then
        Log.Error("a map-move reply without cells: " .. tostring(reply))
        return
    end
    local k = tonumber(reply.k)
    local request = k and self.pending[k]
    if request == nil then
        Log.Info("a map-move reply to no request under way (" .. tostring(reply.k) .. ") is dropped")
        return
    end
    self.pending[k] = nil
    local placed, objects = 0, 0
    for _, cell in ipairs(reply.cells) do
        local x, y = tonumber(cell.x), tonumber(cell.y)
        local key = x and y and Rules.Key(x, y)
        if key and self.asked[key] == k then
            self.asked[key] = nil
            self.objects:PlaceCell(cell)
            placed = placed + 1
            objects = objects + (type(cell.objects) == "table" and #cell.objects or 0)
        end
    end
    -- A cell the reply leaves out holds nothing.
    for _, key in ipairs(request.cells) do
        if self.asked[key] == k then
            self.asked[key] = nil
            local x, y = Rules.KeyCell(key)
            self.objects:PlaceCell({ x = x, y = y, objects = {} })
        end
    end
    local c = self.objects.counts
    Log.Info(string.format("map move reply %d: %d cells, %d objects; %d quads, %d labels, %d march lines shown",
        k, placed, objects, c.quads, c.labels, c.lines))
end

-- One frame: input, the ground, and the cells asked for and dropped once the view has moved far
-- enough; requests without a reply for too long are given up.
function Map:Update(deltaMs)
    self.clock = self.clock + (deltaMs or 0)
    self.view:Update()
    for k, request in pairs(self.pending) do
        if self.clock - request.sentAt > Rules.REQUEST_TIMEOUT_MS then
            Log.Info(string.format("map move %d got no reply: its cells are asked for again", k))
            self.pending[k] = nil
            for _, key in ipairs(request.cells) do
                if self.asked[key] == k then
                    self.asked[key] = nil
                end
            end
            self.dirty = true
        end
    end
    -- However the camera moved (a drag, the wheel, a window of another shape), the ground follows at
    -- once and the cells once it has gone far enough.
    local x, y = self.view:Centre()
    local size = self.parts.camera.orthographicSize
    local at = self.refreshedAt
    if math.abs(x - at[1]) >= Rules.REFRESH_STEP or math.abs(y - at[2]) >= Rules.REFRESH_STEP or size ~= at[3] then
        self.dirty = true
    elseif not self.dirty then
        self.terrain:Show(self:CellRange(0))
    end
    if self.dirty then
        self:Refresh()
    end
end

-- Stops asking and taking replies; the requests under way are forgotten.
function Map:Stop()
    Net.Detach(self, next(self.pending) ~= nil)
    self.pending, self.asked = {}, {}
    self.stopped = true
end

-- Releases everything the map made: quads, labels, march lines, ground tiles, fog patches, the
-- atlas descriptions it loaded and the bundles it read.
function Map:Close()
    if not self.stopped then
        self:Stop()
    end
    self.objects:Release()
    self.terrain:Release()
    if self.loadedAtlas then
        WorldMapBaseQuad.configTable:Remove(Rules.ATLAS_MATERIAL)
        self.loadedAtlas = false
    end
    if self.loadedTerrain then
        WorldMapBaseQuad.configTable:Remove(Rules.TERRAIN_MATERIAL)
        self.loadedTerrain = false
    end
    -- The bundles the map read its atlas descriptions and its tile configuration from go with it.
    GameFrameWork.AssetManager.DestroyAsset(Rules.ATLAS_FRAMES)
    GameFrameWork.AssetManager.DestroyAsset(Rules.TERRAIN_FRAMES)
    GameFrameWork.AssetManager.DestroyAsset(WorldMapData.TileConfigPath)
    Log.Info("closed")
end

return Map
