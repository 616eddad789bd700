-- What stands on the map's cells, as the server's map-move replies tell it: a quad of the atlas for
-- every city and resource spot with its label (name and level), and a march line for every army,
-- from its city to the city it marches to. The quads, labels and lines are pooled; a cell's things
-- go back to their pools when the cell is dropped, a march line when neither of its cities' cells
-- is held any more.

local Rules = require "LuaScript/WorldMap/MapRules.lua"
local Log = require "LuaScript/WorldMap/MapLog.lua"

local Objects = {}
Objects.__index = Objects

-- Labels of resource spots are a little smaller than those of cities.
local SMALL_LABEL = 0.85

-- parts: controller (WorldMapController), atlas (the atlas template), labelTemplate, lineTemplate
-- and lineLayer (a march-line template and the layer the lines go under).
function Objects.New(parts)
    return setmetatable({
        parts = parts,
        -- cell key -> { things = { { quad, label } ... }, marches = { id ... } }
        cells = {},
        -- march id -> { line = GameObject, cells = { key = true } }
        marches = {},
        freeQuads = {},
        freeLabels = {},
        freeLines = {},
        labelScale = 1,
        counts = { quads = 0, labels = 0, lines = 0 },
    }, Objects)
end

function Objects:TakeQuad()
    if #self.freeQuads == 0 then
        local made = self.parts.controller:CreateBuildingQuad({ "city1" }, self.parts.atlas, Rules.PIXELS_PER_UNIT)
        for i = 0, made.Length - 1 do
            self.freeQuads[#self.freeQuads + 1] = made[i]
        end
    end
    local go = self.freeQuads[#self.freeQuads]
    self.freeQuads[#self.freeQuads] = nil
    return go
end

-- A pooled copy of a template: the last one put back, or a new one (named, under parent when given).
function Objects:TakeCopy(free, template, name, parent)
    local go = free[#free]
    if go then
        free[#free] = nil
        return go
    end
    go = GameObject.Instantiate(template)
    go.name = name
    if parent then
        go.transform:SetParent(parent, false)
    end
    return go
end

-- Puts an object at world (x, y) with the depth of a ground tile there (the controller's tile
-- placement) moved by dz.
function Objects:Stand(go, x, y, dz)
    self.parts.controller:SetTilesPosition({ go.transform }, { x, y })
    local p = go.transform.position
    go.transform.position = Vector3(p.x, p.y, p.z + dz)
end

-- A quad of `frame` standing on cell (x, y).
function Objects:PlaceQuad(frame, x, y)
    local go = self:TakeQuad()
    local quad = go:GetComponent("QuadSprite")
    local anchor = Rules.Anchor(frame)
    quad.TexturePackPrefab = self.parts.atlas
    quad.PixelsPreUnit = Rules.PIXELS_PER_UNIT
    quad.SpriteNames = { frame }
    quad.SourceOrigin = Vector2(anchor[1], anchor[2])
    quad:ReInit()
    self:Stand(go, x, -0.5 * y, Rules.OBJECT_DEPTH)
    go:SetActive(true)
    self.counts.quads = self.counts.quads + 1
    return go
end

-- A label of `text` under cell (x, y), `dy` world units from its centre.
function Objects:PlaceLabel(text, x, y, dy, small)
    local go = self:TakeCopy(self.freeLabels, self.parts.labelTemplate, "Label")
    local textRenderer = go.transform:Find("Text"):GetComponent("TextRenderer")
    textRenderer.text = text
    local plate = go.transform:Find("Plate")
    -- The plate is as wide as the text (the font's glyphs are about 0.6 of the line's height) plus a margin.
    local h = textRenderer.lineHeight
    plate.localScale = Vector3(#text * h * 0.6 + h * 0.8, h * 1.5, 1)
    self:Stand(go, x, -0.5 * y + dy, Rules.LABEL_DEPTH)
    local s = self.labelScale * (small and SMALL_LABEL or 1)
    go.transform.localScale = Vector3(s, s, 1)
    go:SetActive(true)
    self.counts.labels = self.counts.labels + 1
    return go
end

-- The march line of an army ({id, owner, from, to, startTime, endTime, speed}), listed on cell `key`.
function Objects:PlaceMarch(army, key)
    local id = army.id
    local march = self.marches[id]
    if march then
        march.cells[key] = true
        return
    end
    local from, to = army.from, army.to
    if type(from) ~= "table" or type(to) ~= "table" or tonumber(army.startTime) == nil or tonumber(army.endTime) == nil then
        Log.Error("army " .. tostring(id) .. " without its route or times")
        return
    end
    local go = self:TakeCopy(self.freeLines, self.parts.lineTemplate, "MarchLine", self.parts.lineLayer)
    local line = go:GetComponent("LineSegmentSetting")
    -- The line in its owner's colour; the army under the owner's banner, facing the way it marches.
    line.LineType = Rules.OwnerColour(army.owner)
    line.LineHeight = Rules.LINE_HEIGHT
    line:SetPosition(from[1], from[2], to[1], to[2], from[2], to[2])
    line:SetArmyTime(army.startTime, army.endTime, army.endTime, tonumber(army.speed) or 0)
    local marker = go.transform:Find("ArmyObject"):GetComponent("QuadSprite")
    local frame = Rules.ArmyFrame(army.owner)
    local anchor = Rules.Anchor(frame)
    marker.TexturePackPrefab = self.parts.atlas
    marker.PixelsPreUnit = Rules.MARKER_PIXELS_PER_UNIT
    marker.SpriteNames = { frame }
    marker.SourceOrigin = Vector2(anchor[1], anchor[2])
    marker.IsScale = to[1] < from[1]
    marker:ReInit()
    go:SetActive(true)
    self.marches[id] = { line = go, cells = { [key] = true }, from = from, to = to }
    self.counts.lines = self.counts.lines + 1
end

-- Shows what a reply's cell holds: { x, y, objects = { ... } }. A cell already held is left as it is.
function Objects:PlaceCell(cell)
    local x, y = tonumber(cell.x), tonumber(cell.y)
    if x == nil or y == nil or not Rules.IsCell(x, y) then
        Log.Error("a reply's cell is not a cell of the map: " .. tostring(cell.x) .. ", " .. tostring(cell.y))
        return
    end
    local key = Rules.Key(x, y)
    if self.cells[key] then
        return
    end
    local held = { things = {}, marches = {} }
    self.cells[key] = held
    for _, object in ipairs(type(cell.objects) == "table" and cell.objects or {}) do
        if type(object) == "table" then
            if object.type == "army" then
                self:PlaceMarch(object, key)
                if self.marches[object.id] then
                    held.marches[#held.marches + 1] = object.id
                end
            else
                local look = Rules.Look(object)
                if look then
                    held.things[#held.things + 1] = {
                        quad = self:PlaceQuad(look.frame, x, y),
                        label = look.label and self:PlaceLabel(look.label, x, y, look.labelY, look.small),
                        frame = look.frame,
                        text = look.label,
                        small = look.small,
                    }
                end
            end
        end
    end
end

-- Objects of the scene may be gone already when the map closes after its scene (the engine destroys
-- a scene's objects with it): those are only forgotten.
local function alive(go)
    return go ~= nil and not go.isDestroyed
end

function Objects:ReleaseQuad(go)
    self.counts.quads = self.counts.quads - 1
    if alive(go) then
        go:GetComponent("QuadSprite"):Clear()
        go:SetActive(false)
        self.freeQuads[#self.freeQuads + 1] = go
    end
end

function Objects:ReleaseLabel(go)
    self.counts.labels = self.counts.labels - 1
    if alive(go) then
        go:SetActive(false)
        self.freeLabels[#self.freeLabels + 1] = go
    end
end

-- Puts a held cell's quads and labels back into their pools, and the march lines no other held cell lists.
function Objects:DropCell(key)
    local held = self.cells[key]
    if not held then
        return
    end
    self.cells[key] = nil
    for _, thing in ipairs(held.things) do
        self:ReleaseQuad(thing.quad)
        if thing.label then
            self:ReleaseLabel(thing.label)
        end
    end
    for _, id in ipairs(held.marches) do
        local march = self.marches[id]
        if march then
            march.cells[key] = nil
            if next(march.cells) == nil then
                if alive(march.line) then
                    march.line.transform:Find("ArmyObject"):GetComponent("QuadSprite"):Clear()
                    march.line:SetActive(false)
                    self.freeLines[#self.freeLines + 1] = march.line
                end
                self.marches[id] = nil
                self.counts.lines = self.counts.lines - 1
            end
        end
    end
end

function Objects:IsHeld(key)
    return self.cells[key] ~= nil
end

-- Labels keep their size in window pixels: their scale follows the camera's size.
function Objects:ScaleLabels(scale)
    if scale == self.labelScale then
        return
    end
    self.labelScale = scale
    for _, held in pairs(self.cells) do
        for _, thing in ipairs(held.things) do
            if thing.label then
                local s = thing.small and scale * SMALL_LABEL or scale
                thing.label.transform.localScale = Vector3(s, s, 1)
            end
        end
    end
end

-- Destroys everything it made, pooled or shown.
function Objects:Release()
    for key in pairs(self.cells) do
        self:DropCell(key)
    end
    for _, list in ipairs({ self.freeQuads, self.freeLabels, self.freeLines }) do
        for _, go in ipairs(list) do
            if alive(go) then
                GameObject.Destroy(go)
            end
        end
    end
    self.freeQuads, self.freeLabels, self.freeLines = {}, {}, {}
end

return Objects
