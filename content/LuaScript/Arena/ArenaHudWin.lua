-- The arena's HUD window (UI/Arena/ArenaHud.prefab): shows the round's state (LuaScript/Arena/ArenaRound.lua,
-- HudState) — the gun in the hand with its icon and name, the hero's health as a bar and a number, the kills
-- — and the notice once the hero has fallen. Numbers go through LuaScript/UI/Format.lua (the language's
-- thousands separator).

local Round = require "LuaScript/Arena/ArenaRound.lua"
local Rules = require "LuaScript/Arena/ArenaRules.lua"
local Format = require "LuaScript/UI/Format.lua"

local W = {}

-- The bar's fill (the UI atlas's sprites) at full health, and below a third of it.
local BAR_FULL = "bar_fill"
local BAR_LOW = "bar_fill_red"

local function text(key)
    return XLocalizationManager.instance:GetValue(Rules.TEXTS, key, nil) or key
end

function W:StartWindow(win)
    self.win = win
    local function widget(name, kind)
        local go = win:getChild(name)
        return go and go:GetComponent(kind)
    end
    self.gunIcon = widget("GunIcon", "UISprite")
    self.gunName = widget("GunName", "UILabel")
    self.barFill = widget("BarFill", "UISprite")
    self.healthText = widget("HealthText", "UILabel")
    self.killsText = widget("Kills", "UILabel")
    self.notice = win:getChild("Notice")
    self.barWidth = self.barFill.width
    self.shown = {}
    return 40
end

function W:OpenWins(data)
    self.shown = {}
    self:Refresh()
end

-- Writes what changed since the last frame.
function W:Refresh()
    local round = Round.current
    if round == nil then
        return
    end
    local s = round:HudState()
    local lg = XLocalizationManager.instance:GetCurrentLg()
    local shown = self.shown
    if shown.gun ~= s.gunName or shown.lg ~= lg then
        self.gunName.text = text(s.gunName)
        self.gunIcon.spriteName = s.gunIcon
    end
    if shown.health ~= s.health or shown.lg ~= lg then
        local f = math.max(0, math.min(1, s.health / s.maxHealth))
        -- The fill keeps at least its rounded ends; an empty bar shows none.
        self.barFill.gameObject:SetActive(f > 0)
        self.barFill.width = math.max(18, math.floor(self.barWidth * f + 0.5))
        self.barFill.spriteName = f < 1 / 3 and BAR_LOW or BAR_FULL
        self.healthText.text = Format.Number(s.health, lg)
    end
    if shown.kills ~= s.kills or shown.lg ~= lg then
        self.killsText.text = text("arena_kills") .. " " .. Format.Number(s.kills, lg)
    end
    if shown.over ~= s.over then
        self.notice:SetActive(s.over)
    end
    self.shown = { gun = s.gunName, health = s.health, kills = s.kills, over = s.over, lg = lg }
end

function W:Update(deltaMs)
    self:Refresh()
end

function main()
    return GameUI.Instance(W)
end
