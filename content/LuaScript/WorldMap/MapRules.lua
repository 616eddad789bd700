-- The world map's game rules: the map's size, where the view opens and how far it zooms, which
-- cells are asked for and which dropped, and what each kind of object of the server's map-move
-- replies shows (its atlas frame, anchor and label).

local Rules = {
    -- The map-move request on the instruction bus.
    MODULE = 20,
    MAP_MOVE_CMD = 1,
    MAP_MOVE_LOG = "world map move",

    -- 200 rows of 200 diamond cells; cell (x, y) has x + y even and lies at world (x, -y / 2).
    ROWS = 200,
    CELLS_PER_ROW = 200,

    -- The atlas of what stands on the cells (cities, resource spots, armies) and its frame
    -- description; the ground's atlas and its description.
    ATLAS_MATERIAL = "WorldMapAtlas",
    ATLAS_FRAMES = "Scenes/WorldMap_A/MapAtlasFrames.txt",
    TERRAIN_MATERIAL = "WorldMapTerrain",
    TERRAIN_FRAMES = "Scenes/WorldMap_A/TerrainAtlasFrames.txt",
    -- Atlas pixels a world unit for the objects on the cells (a ground tile is two units wide whatever its size).
    PIXELS_PER_UNIT = 80,

    -- The view opens on this cell at this camera half-height (60 window pixels a world unit in a
    -- 720-pixel window); the wheel zooms between the two limits, a notch by ZOOM_STEP.
    START_CELL = { 200, 100 },
    START_SIZE = 6,
    MIN_SIZE = 3.5,
    MAX_SIZE = 12,
    ZOOM_STEP = 0.9,

    -- World units around the view whose cells are asked for, and beyond which (counted from the
    -- view's edge) a cell's objects are dropped.
    ASK_MARGIN = 2,
    DROP_MARGIN = 8,
    -- A request that gets no reply within this many milliseconds is given up: its cells are asked again.
    REQUEST_TIMEOUT_MS = 8000,
    -- The view moves this far (world units) before the cells are asked for and dropped again.
    REFRESH_STEP = 1,

    -- A march line's width in world units (its band of the line texture is its owner's colour).
    LINE_HEIGHT = 0.24,
    -- The army marker on a march line: atlas pixels a world unit.
    MARKER_PIXELS_PER_UNIT = 90,
    -- Owner colours: the march line's bands and the army frames ("army1" ...).
    OWNER_COLOURS = 4,
}

-- Depth offsets from a cell's ground tile (nearer the camera is lower): a building stands in front
-- of the row below its own, its label in front of the building.
Rules.OBJECT_DEPTH = -0.08
Rules.LABEL_DEPTH = -0.12

-- City sizes by level band: the frame of the first band whose top level is not below the city's.
local CITY_TIERS = {
    { top = 5, frame = "city1" },
    { top = 10, frame = "city2" },
    { top = 15, frame = "city3" },
    { top = 20, frame = "city4" },
    { top = 1000, frame = "city5" },
}

local RESOURCE_NAMES = { wood = "Wood", stone = "Stone", iron = "Iron", food = "Food" }

-- The anchor of each frame (pixels from the frame's top-left corner) that stands on the cell's centre.
local ANCHORS = {
    city1 = { 66, 77 }, city2 = { 75, 79 }, city3 = { 86, 106 }, city4 = { 97, 123 }, city5 = { 108, 152 },
    res_wood = { 62, 82 }, res_stone = { 62, 82 }, res_iron = { 62, 82 }, res_food = { 62, 82 },
    army1 = { 52, 76 }, army2 = { 52, 76 }, army3 = { 52, 76 }, army4 = { 52, 76 },
    hill_1 = { 100, 82 }, hill_2 = { 100, 82 }, hill_3 = { 100, 82 },
}

-- Every frame the rules may show, for a check against the atlas's description.
Rules.FRAMES = {
    "city1", "city2", "city3", "city4", "city5", "res_wood", "res_stone", "res_iron", "res_food",
    "army1", "army2", "army3", "army4", "hill_1", "hill_2", "hill_3",
}

function Rules.Anchor(frame)
    return ANCHORS[frame] or { 0, 0 }
end

function Rules.CityFrame(level)
    level = tonumber(level) or 1
    for _, tier in ipairs(CITY_TIERS) do
        if level <= tier.top then
            return tier.frame
        end
    end
    return CITY_TIERS[#CITY_TIERS].frame
end

-- What an object of a reply shows: { frame, label, labelY } (labelY in world units from the cell's
-- centre), or nil for a kind the map does not draw as a quad (armies are march lines).
function Rules.Look(object)
    local kind = object.type
    if kind == "city" then
        return {
            frame = Rules.CityFrame(object.level),
            label = string.format("%s  Lv %s", tostring(object.name or "?"), tostring(object.level or "?")),
            labelY = -0.42,
        }
    elseif kind == "resource" then
        local name = RESOURCE_NAMES[object.kind]
        if not name then
            return nil
        end
        return {
            frame = "res_" .. object.kind,
            label = string.format("%s %s", name, tostring(object.level or "?")),
            labelY = -0.36,
            small = true,
        }
    end
    return nil
end

-- Whether (x, y) is a cell of the map.
function Rules.IsCell(x, y)
    return y >= 0 and y < Rules.ROWS and x >= 0 and x < 2 * Rules.CELLS_PER_ROW and (x + y) % 2 == 0
end

-- The cell key of the requests: (x << 16) | y.
function Rules.Key(x, y)
    return (x << 16) | y
end

function Rules.KeyCell(key)
    return key >> 16, key & 0xFFFF
end

-- The world rectangle every point of which the ground covers: x from 0 to 399, y from -99.5 to 0.
function Rules.GroundRect()
    return 0, -(Rules.ROWS - 1) / 2, 2 * Rules.CELLS_PER_ROW - 1, 0
end

-- A number 0..n-1 picked by a text: the same text, the same number.
local function pick(text, n)
    local h = 5381
    text = tostring(text)
    for i = 1, #text do
        h = (h * 33 + text:byte(i)) % 2147483647
    end
    return h % n
end

-- An owner's colour: 1..OWNER_COLOURS, the band of its march lines and its army's frame.
function Rules.OwnerColour(owner)
    return pick(owner or "", Rules.OWNER_COLOURS) + 1
end

function Rules.ArmyFrame(owner)
    return "army" .. Rules.OwnerColour(owner)
end

-- ---- the ground ----

-- The ground kinds and how many variants of its tile each has in the ground atlas ("grass_1" ...).
-- The tile configuration lists its kinds lowest rank first; a kind reaches into the cells of the
-- kinds below it.
Rules.GROUND_VARIANTS = { water = 2, grass = 3, hills = 2, forest = 2 }

-- The eight neighbours of a cell, as the ground atlas's edge frames name them ("edge_KIND_DIR").
Rules.NEIGHBOURS = {
    { "n", 0, -2 }, { "ne", 1, -1 }, { "e", 2, 0 }, { "se", 1, 1 },
    { "s", 0, 2 }, { "sw", -1, 1 }, { "w", -2, 0 }, { "nw", -1, -1 },
}

-- The four edges a road leaves a cell by, in the order the road frames name them ("road_ne_se" ...).
Rules.ROAD_EDGES = { { "ne", 1, -1 }, { "se", 1, 1 }, { "sw", -1, 1 }, { "nw", -1, -1 } }

-- Depths from a ground tile (nearer the camera is lower): each rank's edges over the tile, the roads over those.
Rules.EDGE_DEPTH = -0.002
Rules.ROAD_DEPTH = -0.012

-- Hills stand on the hill cells: a frame of the map atlas, a little behind what stands on the same cell.
Rules.HILL_SHAPES = 3
Rules.DECORATION_DEPTH = -0.07

-- The decoration standing on a cell of `kind` (a map atlas frame), or nil.
function Rules.Decoration(kind, x, y)
    if kind ~= "hills" then
        return nil
    end
    local h = ((x * 19349663) ~ (y * 83492791)) & 0x7FFFFFFF
    h = ((h ~ (h >> 13)) * 1274126177) & 0x7FFFFFFF
    return "hill_" .. ((h >> 8) % Rules.HILL_SHAPES + 1)
end

-- The tile frame of a cell of `kind` (its variant picked by the cell, so a cell always shows the same).
function Rules.GroundFrame(kind, x, y)
    local variants = Rules.GROUND_VARIANTS[kind] or 1
    local h = ((x * 73856093) ~ (y * 19349663)) & 0x7FFFFFFF
    h = ((h ~ (h >> 13)) * 1274126177) & 0x7FFFFFFF
    return kind .. "_" .. ((h >> 8) % variants + 1)
end

-- Kinds whose edges lie on a layer of their own over some lower kind: grass meets water on a beach.
Rules.UNDER_EDGES = { grass = { water = "shore_" } }

-- The edge frames laid over a cell of rank `rank`: for every neighbour of a higher rank, that
-- kind's edge towards it, the lower ranks first, the beaches under them all. rankAt(x, y) answers
-- a cell's rank (nil off the map), kindName(rank) its kind. Each entry: { frame, rank } (rank 0.5
-- for the layers under the edges).
function Rules.EdgeFrames(x, y, rank, rankAt, kindName)
    local edges = {}
    local own = kindName(rank)
    for _, n in ipairs(Rules.NEIGHBOURS) do
        local other = rankAt(x + n[2], y + n[3])
        if other and other > rank then
            local kind = kindName(other)
            edges[#edges + 1] = { frame = "edge_" .. kind .. "_" .. n[1], rank = other }
            local under = Rules.UNDER_EDGES[kind] and Rules.UNDER_EDGES[kind][own]
            if under then
                edges[#edges + 1] = { frame = under .. n[1], rank = 0.5 }
            end
        end
    end
    table.sort(edges, function(a, b)
        if a.rank ~= b.rank then
            return a.rank < b.rank
        end
        return a.frame < b.frame
    end)
    return edges
end

-- The road frames of a road cell: isRoad(x, y) says where the roads run. Two roads leaving by two
-- edges make one piece through the cell; one, three or four make a run to each edge and the round
-- in the middle.
function Rules.RoadFrames(x, y, isRoad)
    local ways = {}
    for _, e in ipairs(Rules.ROAD_EDGES) do
        if isRoad(x + e[2], y + e[3]) then
            ways[#ways + 1] = e[1]
        end
    end
    if #ways == 2 then
        return { "road_" .. ways[1] .. "_" .. ways[2] }
    end
    local frames = {}
    for _, way in ipairs(ways) do
        frames[#frames + 1] = "road_" .. way
    end
    frames[#frames + 1] = "road_hub"
    return frames
end

-- ---- the fog ----

-- An unexplored area is covered by soft clouds FOG_PUFF world units across, FOG_STEP apart (moved
-- a little off the grid, each its own size), reaching a little past the area's border.
Rules.FOG_PUFF = 6
Rules.FOG_STEP = 1.6

-- The clouds of the area (x0, y0, x1, y1 in cells): { x, y, size } in world units.
function Rules.FogPuffs(x0, y0, x1, y1)
    local puffs = {}
    local wx0, wx1, wy0, wy1 = x0, x1, -y1 / 2, -y0 / 2
    local columns = math.max(1, math.floor((wx1 - wx0) / Rules.FOG_STEP + 0.5))
    local rows = math.max(1, math.floor((wy1 - wy0) / Rules.FOG_STEP + 0.5))
    for j = 0, rows do
        for i = 0, columns do
            local h = pick(string.format("%d:%d:%d:%d", x0, y0, i, j), 1000)
            local jx = ((h % 10) / 10 - 0.45) * Rules.FOG_STEP * 0.5
            local jy = (((h // 10) % 10) / 10 - 0.45) * Rules.FOG_STEP * 0.5
            local size = Rules.FOG_PUFF * (0.85 + ((h // 100) % 10) / 22.5)
            puffs[#puffs + 1] = {
                x = wx0 + (wx1 - wx0) * i / columns + jx,
                y = wy0 + (wy1 - wy0) * j / rows + jy,
                size = size,
            }
        end
    end
    return puffs
end

return Rules
