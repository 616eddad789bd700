-- The world map's view: the scene's orthographic camera, dragged with the left mouse button (the
-- map follows the pointer) and zoomed with the wheel, and always kept inside the ground: the view
-- never shows past the map's edges, and it cannot zoom out further than the map is large.

local Rules = require "LuaScript/WorldMap/MapRules.lua"

local View = {}
View.__index = View

function View.New(camera)
    local self = setmetatable({ camera = camera, dragging = false }, View)
    return self
end

-- Half the view's width and height in world units at the camera's size.
function View:HalfSize(size)
    size = size or self.camera.orthographicSize
    return size * self.camera.aspect, size
end

-- The largest half-height that keeps the whole view on the ground.
function View:MaxSize()
    local x0, y0, x1, y1 = Rules.GroundRect()
    return math.min(Rules.MAX_SIZE, (y1 - y0) / 2, (x1 - x0) / 2 / self.camera.aspect)
end

-- The centre (x, y) nearest to the one given that keeps the view of half-height size on the ground.
function View:ClampCentre(x, y, size)
    local hw, hh = self:HalfSize(size)
    local x0, y0, x1, y1 = Rules.GroundRect()
    return math.min(math.max(x, x0 + hw), x1 - hw), math.min(math.max(y, y0 + hh), y1 - hh)
end

-- Puts the camera at (x, y) with half-height size, both kept inside the limits.
function View:Place(x, y, size)
    size = math.min(math.max(size, Rules.MIN_SIZE), self:MaxSize())
    self.camera.orthographicSize = size
    local cx, cy = self:ClampCentre(x, y, size)
    local p = self.camera.transform.position
    self.camera.transform.position = Vector3(cx, cy, p.z)
end

function View:Centre()
    local p = self.camera.transform.position
    return p.x, p.y
end

-- Opens the view on a cell.
function View:OpenAt(cellX, cellY, size)
    self:Place(cellX, -0.5 * cellY, size)
end

-- The map follows the pointer: a pointer move of (dx, dy) window pixels moves the view the other way.
function View:DragBy(dx, dy)
    local metres = GeomUtil.ConvertPixelLenToMeter(1, self.camera.orthographicSize, Screen.height)
    local x, y = self:Centre()
    self:Place(x - dx * metres, y - dy * metres, self.camera.orthographicSize)
end

-- A wheel turn of `notches` (up is positive) zooms in by ZOOM_STEP a notch, about the view's centre.
function View:ZoomBy(notches)
    local x, y = self:Centre()
    self:Place(x, y, self.camera.orthographicSize * Rules.ZOOM_STEP ^ notches)
end

-- The view's world rectangle: x0, y0, x1, y1.
function View:Rect()
    local x, y = self:Centre()
    local hw, hh = self:HalfSize()
    return x - hw, y - hh, x + hw, y + hh
end

-- One frame of input: a press on the map (not on a window) starts a drag, moves drag while the
-- button is held, the wheel zooms. Answers whether the view changed.
function View:Update()
    local before = { self:Centre() }
    local size = self.camera.orthographicSize
    if Input.GetMouseButtonDown(0) then
        self.dragging = not UICamera.isOverUI
        self.last = Input.mousePosition
    elseif self.dragging and Input.GetMouseButton(0) then
        local p = Input.mousePosition
        self:DragBy(p.x - self.last.x, p.y - self.last.y)
        self.last = p
    else
        self.dragging = false
    end
    local wheel = Input.mouseScrollDelta.y
    if wheel ~= 0 then
        self:ZoomBy(wheel)
    elseif self.camera.aspect ~= self.aspect then
        -- The window's shape changed: the view is kept on the ground all the same.
        local x, y = self:Centre()
        self:Place(x, y, self.camera.orthographicSize)
    end
    self.aspect = self.camera.aspect
    local x, y = self:Centre()
    return x ~= before[1] or y ~= before[2] or self.camera.orthographicSize ~= size
end

return View
