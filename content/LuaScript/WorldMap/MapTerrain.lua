-- The world map's ground and fog, from the tile configuration the content carries: under every
-- cell in view a diamond tile of the cell's ground kind, the soft edges of its neighbours of higher
-- kinds over it and the pieces of the road through it (pooled ground tiles of the world-map
-- controller from the ground atlas, one pool a frame) and, on hill cells, hills standing on it (a
-- quad of the map atlas); and soft clouds over every unexplored area.

local Rules = require "LuaScript/WorldMap/MapRules.lua"
local Log = require "LuaScript/WorldMap/MapLog.lua"

local Terrain = {}
Terrain.__index = Terrain

-- The configuration as a table ({width, height, ground, cells, fog}), or nil (logged) when the
-- content has none or it does not decode.
function Terrain.LoadConfig()
    local loaded = WorldMapData.instance:LoadTileConfigData(nil, nil)
    local bytes = loaded[0]
    if bytes == nil then
        return nil
    end
    local config = GameFrameWork.LuaManager.ByteToCJson(bytes, bytes.Length)
    if type(config) ~= "table" or type(config.cells) ~= "table" or type(config.ground) ~= "table" then
        Log.Error("the tile configuration is not a ground table")
        return nil
    end
    return config
end

-- parts: controller (WorldMapController), terrain and atlas (the ground atlas's and the map atlas's
-- template objects), fogTemplate
-- and fogLayer (a fog patch template and the layer the patches go under); config: the tile configuration.
function Terrain.New(parts, config)
    local self = setmetatable({
        parts = parts,
        config = config,
        free = {},
        -- cell key -> the cell's pieces: { { go, pool } ... }, its tile first
        shown = {},
        shownCount = 0,
        fog = {},
        roads = {},
    }, Terrain)
    self.width = tonumber(config.width) or Rules.CELLS_PER_ROW
    local roads = type(config.roads) == "table" and config.roads or {}
    for i = 1, #roads - 1, 2 do
        local x, y = tonumber(roads[i]), tonumber(roads[i + 1])
        if x and y then
            self.roads[Rules.Key(x, y)] = true
        end
    end
    self.rankAt = function(x, y)
        if not Rules.IsCell(x, y) then
            return nil
        end
        return self:RankOf(x, y)
    end
    self.kindName = function(rank)
        return self.config.ground[rank + 1]
    end
    self.isRoad = function(x, y)
        return Rules.IsCell(x, y) and self.roads[Rules.Key(x, y)] == true
    end
    return self
end

-- The rank of cell (x, y)'s ground kind (its index in the configuration's kinds, lowest first),
-- the first kind's when the configuration has none for it.
function Terrain:RankOf(x, y)
    local index = tonumber(self.config.cells[y * self.width + (x >> 1) + 1]) or 0
    if self.config.ground[index + 1] == nil then
        return 0
    end
    return index
end

-- What cell (x, y) shows, bottom first: { frame, dz, decoration } (dz the depth from the cell's
-- tile; a decoration is a quad of the map atlas standing on the cell, the rest ground tiles).
function Terrain:PiecesOf(x, y)
    local kind = self.config.ground[self:RankOf(x, y) + 1]
    local pieces = { { frame = Rules.GroundFrame(kind, x, y), dz = 0 } }
    for _, edge in ipairs(Rules.EdgeFrames(x, y, self:RankOf(x, y), self.rankAt, self.kindName)) do
        pieces[#pieces + 1] = { frame = edge.frame, dz = Rules.EDGE_DEPTH * edge.rank }
    end
    if self.roads[Rules.Key(x, y)] then
        for _, frame in ipairs(Rules.RoadFrames(x, y, self.isRoad)) do
            pieces[#pieces + 1] = { frame = frame, dz = Rules.ROAD_DEPTH }
        end
    end
    local decoration = Rules.Decoration(kind, x, y)
    if decoration then
        pieces[#pieces + 1] = { frame = decoration, dz = Rules.DECORATION_DEPTH, decoration = true }
    end
    return pieces
end

-- A pooled piece: a ground tile of `frame`, or a decoration quad of the map atlas. Pools are kept
-- by `pool` (the frame, "dec:" before a decoration's).
function Terrain:Take(frame, decoration)
    local pool = decoration and ("dec:" .. frame) or frame
    local free = self.free[pool]
    if free == nil then
        free = {}
        self.free[pool] = free
    end
    if #free == 0 then
        local made
        if decoration then
            local anchor = Rules.Anchor(frame)
            made = self.parts.controller:CreateDecQuad({ frame }, self.parts.atlas, false, anchor[1], anchor[2], Rules.PIXELS_PER_UNIT)
        else
            made = self.parts.controller:CreateBackQuad(frame, self.parts.terrain, Rules.PIXELS_PER_UNIT)
        end
        for i = 0, made.Length - 1 do
            made[i].name = decoration and "Decoration" or "Ground"
            free[#free + 1] = made[i]
        end
    end
    local go = free[#free]
    free[#free] = nil
    return go, pool
end

-- Shows a tile on every cell of the rectangle of rows y0..y1 and columns x0..x1 (cell coordinates,
-- kept inside the map) and puts the others back into their pools.
function Terrain:Show(x0, y0, x1, y1)
    x0, y0 = math.max(0, x0), math.max(0, y0)
    x1, y1 = math.min(2 * Rules.CELLS_PER_ROW - 1, x1), math.min(Rules.ROWS - 1, y1)
    if self.range and self.range[1] == x0 and self.range[2] == y0 and self.range[3] == x1 and self.range[4] == y1 then
        return
    end
    self.range = { x0, y0, x1, y1 }
    for key, pieces in pairs(self.shown) do
        local x, y = Rules.KeyCell(key)
        if x < x0 or x > x1 or y < y0 or y > y1 then
            for _, piece in ipairs(pieces) do
                piece.go:SetActive(false)
                local free = self.free[piece.pool]
                free[#free + 1] = piece.go
            end
            self.shown[key] = nil
            self.shownCount = self.shownCount - 1
        end
    end
    local tiles, places, lifts = {}, {}, {}
    for y = y0, y1 do
        local first = x0 + ((x0 + y) % 2)
        for x = first, x1, 2 do
            local key = Rules.Key(x, y)
            if self.shown[key] == nil then
                local shown = {}
                for _, piece in ipairs(self:PiecesOf(x, y)) do
                    local go, pool = self:Take(piece.frame, piece.decoration)
                    shown[#shown + 1] = { go = go, pool = pool }
                    tiles[#tiles + 1] = go.transform
                    places[#places + 1] = x
                    places[#places + 1] = -0.5 * y
                    lifts[#lifts + 1] = piece.dz
                end
                self.shown[key] = shown
                self.shownCount = self.shownCount + 1
            end
        end
    end
    if #tiles > 0 then
        self.parts.controller:SetTilesPosition(tiles, places)
        for i, t in ipairs(tiles) do
            -- Edges and roads lie over their cell's tile, decorations stand on it.
            local dz = lifts[i]
            if dz ~= 0 then
                local p = t.position
                t.position = Vector3(p.x, p.y, p.z + dz)
            end
            t.gameObject:SetActive(true)
        end
    end
end

-- Soft clouds over every unexplored area of the configuration ({x0, y0, x1, y1, grey} in cells):
-- fog patches with the cloud texture, overlapping so that the area is covered and its border fades.
function Terrain:ShowFog()
    local areas = 0
    for _, area in ipairs(self.config.fog or {}) do
        local x0, y0, x1, y1, grey = area[1], area[2], area[3], area[4], area[5] or 0
        for _, puff in ipairs(Rules.FogPuffs(x0, y0, x1, y1)) do
            local go = GameObject.Instantiate(self.parts.fogTemplate)
            go.transform:SetParent(self.parts.fogLayer, false)
            go.transform.localPosition = Vector3(puff.x, puff.y, 0)
            go.transform.localScale = Vector3(puff.size, puff.size * 0.75, 1)
            go:GetComponent("FogElementSetting").mValue = grey
            go:SetActive(true)
            self.fog[#self.fog + 1] = go
        end
        areas = areas + 1
    end
    Log.Info(string.format("%d fog areas, %d clouds", areas, #self.fog))
end

local function destroy(go)
    -- Gone already when the map closes after its scene.
    if go ~= nil and not go.isDestroyed then
        GameObject.Destroy(go)
    end
end

-- Destroys every tile and fog patch it made.
function Terrain:Release()
    for _, pieces in pairs(self.shown) do
        for _, piece in ipairs(pieces) do
            destroy(piece.go)
        end
    end
    for _, free in pairs(self.free) do
        for _, go in ipairs(free) do
            destroy(go)
        end
    end
    for _, go in ipairs(self.fog) do
        destroy(go)
    end
    self.shown, self.free, self.fog, self.shownCount, self.range = {}, {}, {}, 0, nil
end

return Terrain
