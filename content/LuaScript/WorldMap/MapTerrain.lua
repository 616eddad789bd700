-- The world map's ground and fog, from the tile configuration the content carries: a diamond tile
-- of the cell's ground kind under every cell in view (pooled ground tiles of the world-map
-- controller, one pool a kind), and a fog patch over every unexplored area.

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

-- parts: controller (WorldMapController), atlas (the atlas template object), fogTemplate and
-- fogLayer (a fog patch template and the layer the patches go under); config: the tile configuration.
function Terrain.New(parts, config)
    local self = setmetatable({
        parts = parts,
        config = config,
        free = {},
        shown = {},
        shownCount = 0,
        fog = {},
    }, Terrain)
    self.width = tonumber(config.width) or Rules.CELLS_PER_ROW
    return self
end

-- The ground frame of cell (x, y): the configuration's kind of the cell, the first kind when it has none.
function Terrain:FrameOf(x, y)
    local index = self.config.cells[y * self.width + (x >> 1) + 1]
    return self.config.ground[(tonumber(index) or 0) + 1] or self.config.ground[1]
end

function Terrain:Take(frame)
    local free = self.free[frame]
    if free == nil then
        free = {}
        self.free[frame] = free
    end
    if #free == 0 then
        local made = self.parts.controller:CreateBackQuad(frame, self.parts.atlas, Rules.PIXELS_PER_UNIT)
        for i = 0, made.Length - 1 do
            free[#free + 1] = made[i]
        end
    end
    local go = free[#free]
    free[#free] = nil
    return go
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
    for key, tile in pairs(self.shown) do
        local x, y = Rules.KeyCell(key)
        if x < x0 or x > x1 or y < y0 or y > y1 then
            tile.go:SetActive(false)
            local free = self.free[tile.frame]
            free[#free + 1] = tile.go
            self.shown[key] = nil
            self.shownCount = self.shownCount - 1
        end
    end
    local tiles, places = {}, {}
    for y = y0, y1 do
        local first = x0 + ((x0 + y) % 2)
        for x = first, x1, 2 do
            local key = Rules.Key(x, y)
            if self.shown[key] == nil then
                local frame = self:FrameOf(x, y)
                local go = self:Take(frame)
                self.shown[key] = { go = go, frame = frame }
                self.shownCount = self.shownCount + 1
                tiles[#tiles + 1] = go.transform
                places[#places + 1] = x
                places[#places + 1] = -0.5 * y
            end
        end
    end
    if #tiles > 0 then
        self.parts.controller:SetTilesPosition(tiles, places)
        for _, t in ipairs(tiles) do
            t.gameObject:SetActive(true)
        end
    end
end

-- A fog patch over every unexplored area of the configuration ({x0, y0, x1, y1, grey} in cells).
function Terrain:ShowFog()
    for _, area in ipairs(self.config.fog or {}) do
        local x0, y0, x1, y1, grey = area[1], area[2], area[3], area[4], area[5] or 0
        local go = GameObject.Instantiate(self.parts.fogTemplate)
        go.transform:SetParent(self.parts.fogLayer, false)
        go.transform.localPosition = Vector3((x0 + x1) / 2, -(y0 + y1) / 4, 0)
        go.transform.localScale = Vector3(x1 - x0, (y1 - y0) / 2, 1)
        go:GetComponent("FogElementSetting").mValue = grey
        go:SetActive(true)
        self.fog[#self.fog + 1] = go
    end
    Log.Info(string.format("%d fog areas", #self.fog))
end

local function destroy(go)
    -- Gone already when the map closes after its scene.
    if go ~= nil and not go.isDestroyed then
        GameObject.Destroy(go)
    end
end

-- Destroys every tile and fog patch it made.
function Terrain:Release()
    for _, tile in pairs(self.shown) do
        destroy(tile.go)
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
