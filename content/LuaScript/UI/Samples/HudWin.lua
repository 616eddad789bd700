-- The HUD sample: name plates over the buildings of the sample's 3D scene (Scenes/UIHud.scene). The
-- HUD window places each plate at the screen position of the point it follows, every frame.

local Look = require "LuaScript/UI/Samples/Look.lua"

local PATH = "UI/Samples/HudWin.prefab"

local PLATES = {
    { point = "KeepTop", name = "Keep" },
    { point = "BarracksTop", name = "Barracks" },
    { point = "TowerTop", name = "Tower" },
}

local function log(text)
    GameFrameWork.LogManager.instance:LogNormal("[Hud] " .. text)
end

-- The sample scene's camera (the start scene keeps its own main camera).
local CAMERA = "HudCamera"

local W = {}

-- The plates follow the points as the sample scene's camera sees them, until the window closes.
function W:FollowCamera(camera)
    self.oldWorldToUI, self.oldDistance = HUDWindow.worldToUI, HUDWindow.cameraDistance
    HUDWindow.worldToUI = function(world, scale)
        local screen = camera:WorldToScreenPoint(world)
        local point = UICamera.mainCamera:ScreenToWorldPoint(Vector3(screen.x, screen.y, 0))
        return Vector3(point.x * scale, point.y * scale, 0)
    end
    HUDWindow.cameraDistance = function(world)
        return Vector3.Distance(camera.transform.position, world)
    end
end

function W:Dispose()
    if self.oldWorldToUI then
        HUDWindow.worldToUI, HUDWindow.cameraDistance = self.oldWorldToUI, self.oldDistance
    end
end

function W:StartWindow(win)
    self.win = win
    self.hud = win:getChild("Plates"):GetComponent("HUDWindow")
    UIEventListener.Get(win:getChild("CloseBtn")).onClick = function(go)
        GameUI.UISamples.CloseHud()
    end
    Look.Window(win, "HudWin", { "CloseBtn" })
    return 27
end

-- The scene loads after the window: the plates are bound once its points stand, and logged once
-- the HUD placed them.
function W:Update(deltaMs)
    if not self.bound then
        local first = GameObject.Find(PLATES[1].point)
        if first == nil then
            return
        end
        self:FollowCamera(GameObject.Find(CAMERA):GetComponent("Camera"))
        for i, plate in ipairs(PLATES) do
            local go = self.win:getChild("Plate" .. i)
            go.transform:Find("Label"):GetComponent("UILabel").text = plate.name
            self.hud:AddHudUi(go, GameObject.Find(plate.point).transform, false)
        end
        self.bound = true
        self.frames = 0
        return
    end
    self.frames = self.frames + 1
    if self.frames == 2 then
        for i, plate in ipairs(PLATES) do
            local t = self.win:getChild("Plate" .. i).transform
            local x, y = GameUI.UISamples.PositionIn(self.win, t)
            log(string.format("plate %s at %.0f %.0f scale %.2f", plate.name, x, y, t.localScale.x))
        end
    end
end

function W:OpenWins(data)
    log("hud window open")
end

function main()
    return GameUI.Instance(W)
end
