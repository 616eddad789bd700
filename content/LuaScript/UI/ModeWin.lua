-- The window of every mode (LuaScript/Modes/Modes.lua): while the mode's scene loads it shows the
-- loading indicator (a progress bar with its percentage, from the scene manager's progress of the
-- switch), then the Back button, whose click leads back to the main menu as the Escape key does.

local Format = require "LuaScript/UI/Format.lua"
local Look = require "LuaScript/UI/Samples/Look.lua"

local W = {}

-- The bar's fill at 100 % and at its least (the fill sprite's rounded ends).
local FULL, LEAST = 314, 18

local function log(text)
    GameFrameWork.LogManager.instance:LogNormal("[GameUI] " .. text)
end

function W:StartWindow(win)
    self.win = win
    self.back = win:getChild("BackBtn")
    self.loading = win:getChild("Loading")
    self.bar = win:getChild("Bar")
    self.fill = self.bar:GetComponent("UISprite")
    self.percent = win:getChild("Percent"):GetComponent("XUILocalize")
    UIEventListener.Get(self.back).onClick = function(go)
        GameUI.Modes.Back()
    end
    Look.Window(win, "ModeWin", { "BackBtn" })
    Look.Parts(win, "ModeWin", { "Loading", "LoadingLabel", "BarFrame", "Percent" })
    return 30
end

-- Every opening (a window kept from an earlier mode opens again without a new start).
function W:OpenWins(data)
    GameUI.Modes.window = self
    self:Show(GameUI.Modes.IsLoading())
    log("mode window shown for " .. tostring(data))
end

-- The indicator while loading, the Back button once the mode stands.
function W:Show(loading)
    self.loading:SetActive(loading)
    self.back:SetActive(not loading)
    if loading then
        self.shown = nil
        self:ShowProgress()
    end
end

function W:ShowReady()
    self:Show(false)
    log("mode back button shown")
end

-- The bar and the percentage of the scene switch (logged when the percentage changes:
-- "[GameUI] mode loading <n>%").
function W:ShowProgress()
    local share = math.max(0, math.min(1, LevelManager.instance.loadProgress))
    local percent = math.floor(share * 100)
    if percent == self.shown then
        return
    end
    self.shown = percent
    self.bar:SetActive(percent > 0)
    self.fill.width = math.max(LEAST, math.floor(FULL * share + 0.5))
    self.percent:ChangeKeyAndReplace("mode_percent", { { Format.Number(percent) } })
    log("mode loading " .. percent .. "%")
end

function W:Update(deltaMs)
    if self.loading.activeSelf then
        self:ShowProgress()
    end
end

function W:Dispose()
    if GameUI.Modes.window == self then
        GameUI.Modes.window = nil
    end
end

-- Each window gets its own table with the functions above.
function main()
    return GameUI.Instance(W)
end
