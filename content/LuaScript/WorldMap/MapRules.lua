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

    -- The atlas of the ground, the objects and the army marker, and its frame description.
    ATLAS_MATERIAL = "WorldMapAtlas",
    ATLAS_FRAMES = "Scenes/WorldMap_A/MapAtlasFrames.txt",
    -- Atlas pixels a world unit for the objects on the cells (a ground tile is two units wide whatever its size).
    PIXELS_PER_UNIT = 120,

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

    -- A march line: its band of the line texture, and its width in world units.
    LINE_TYPE = 1,
    LINE_HEIGHT = 0.22,
    -- The army marker on a march line: atlas pixels a world unit.
    MARKER_PIXELS_PER_UNIT = 160,
}

-- Depth offsets from a cell's ground tile (nearer the camera is lower): a building stands in front
-- of the row below its own, its label in front of the building.
Rules.OBJECT_DEPTH = -0.08
Rules.LABEL_DEPTH = -0.12

-- City sizes by level: the frame of the first tier whose top level is not below the city's.
local CITY_TIERS = {
    { top = 8, frame = "city1" },
    { top = 16, frame = "city2" },
    { top = 1000, frame = "city3" },
}

local RESOURCE_NAMES = { wood = "Wood", stone = "Stone", iron = "Iron", food = "Food" }

-- The anchor of each frame (pixels from the frame's top-left corner) that stands on the cell's centre.
local ANCHORS = {
    city1 = { 88, 126 }, city2 = { 88, 126 }, city3 = { 88, 126 },
    res_wood = { 56, 76 }, res_stone = { 56, 76 }, res_iron = { 56, 76 }, res_food = { 56, 60 },
    army = { 32, 32 },
}

-- Every frame the rules may show, for a check against the atlas's description.
Rules.FRAMES = { "city1", "city2", "city3", "res_wood", "res_stone", "res_iron", "res_food", "army" }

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

return Rules
