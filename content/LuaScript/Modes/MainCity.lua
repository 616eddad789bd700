-- The main city's mode (Scenes/MainCity.scene: the buildings, the ground with its streets, the walkers
-- and the lighting set all come with the scene). Once the city stands its lighting set is switched to
-- the day (its lightmaps and ambient colour) and its walkers start; every LOG_EVERY frames, and when
-- the game ends, the walkers' places are logged in
-- pixels from the middle of the window, so a run shows them walking.

local LogManager = GameFrameWork.LogManager

local M = {
    LIGHTING_KEY = "day",
    WALKERS = { "Walker1", "Walker2", "Walker3" },
    LOG_EVERY = 30,
}

local function log(text)
    LogManager.instance:LogNormal("[MainCity] " .. text)
end

function M:Init(same)
    self.walkers = {}
    self.frames = 0
    local lighting = GameObject.Find("Lighting")
    if lighting then
        lighting:GetComponent("LightMapHandler"):ChangeLightMap(M.LIGHTING_KEY)
    else
        LogManager.instance:LogError("[MainCity] the city has no lighting set")
    end
    self.camera = GameObject.Find("Main Camera"):GetComponent("Camera")
    for _, name in ipairs(M.WALKERS) do
        local walker = GameObject.Find(name)
        if walker then
            walker:SendMessage("Play")
            self.walkers[#self.walkers + 1] = walker.transform
        end
    end
    self.onQuit = function()
        self:LogPlaces()
    end
    self.quitHandler = GameFrameWork.EventManager.instance:AddHandler("APPLICATION_QUIT", self.onQuit, nil, nil)
    log(string.format("loaded: %d figures walking, lighting %s", #self.walkers, M.LIGHTING_KEY))
end

-- Where the walkers stand, in pixels right of the window's middle.
function M:LogPlaces()
    local places = {}
    for _, t in ipairs(self.walkers) do
        local p = self.camera:WorldToScreenPoint(t.position)
        places[#places + 1] = string.format("%.1f", p.x - Screen.width / 2)
    end
    log("figures at " .. table.concat(places, " "))
end

function M:Update(deltaMs)
    if self.frames % M.LOG_EVERY == 0 then
        self:LogPlaces()
    end
    self.frames = self.frames + 1
end

function M:BeforeDispose(same)
    GameFrameWork.EventManager.instance:DelHandler("APPLICATION_QUIT", self.quitHandler)
    self.walkers = {}
end

return M
