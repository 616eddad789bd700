-- The window of every mode (LuaScript/Modes/Modes.lua): while the mode's scene loads it shows the
-- loading indicator (a bar running to and fro), then the Back button, whose click leads back to the
-- main menu as the Escape key does.

local W = {}

-- The bar's run: from one end of its track to the other in this many milliseconds.
local RUN_MS = 800
local TRACK = 120

function W:StartWindow(win)
    self.win = win
    self.back = win:getChild("BackBtn")
    self.loading = win:getChild("Loading")
    self.bar = win:getChild("Bar")
    self.elapsed = 0
    UIEventListener.Get(self.back).onClick = function(go)
        GameUI.Modes.Back()
    end
    return 30
end

-- Every opening (a window kept from an earlier mode opens again without a new start).
function W:OpenWins(data)
    GameUI.Modes.window = self
    self:Show(GameUI.Modes.IsLoading())
    GameFrameWork.LogManager.instance:LogNormal("[GameUI] mode window shown for " .. tostring(data))
end

-- The indicator while loading, the Back button once the mode stands.
function W:Show(loading)
    self.loading:SetActive(loading)
    self.back:SetActive(not loading)
end

function W:ShowReady()
    self:Show(false)
    GameFrameWork.LogManager.instance:LogNormal("[GameUI] mode back button shown")
end

function W:Update(deltaMs)
    if not self.loading.activeSelf then
        return
    end
    self.elapsed = (self.elapsed + deltaMs) % (2 * RUN_MS)
    local t = self.elapsed / RUN_MS
    if t > 1 then
        t = 2 - t
    end
    local p = self.bar.transform.localPosition
    self.bar.transform.localPosition = Vector3(-TRACK + 2 * TRACK * t, p.y, p.z)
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
