-- The arena's monsters: waves of the kinds in LuaScript/Arena/ArenaRules.lua, placed one at a time on the
-- ring around a spawn point of the scene away from the hero (on the navigation mesh), chasing the hero up to
-- their kind's range and striking it from there; hit, they flash and are knocked back; with no health
-- left they die, fade out and wait, hidden, to be placed again.

local Rules = require "LuaScript/Arena/ArenaRules.lua"
local Log = require "LuaScript/Arena/ArenaLog.lua"

local Monsters = {}
Monsters.__index = Monsters

-- round: the round (its hero and its Strike(record)); parts: the scene's templates and spawn points.
function Monsters.New(round, parts)
    return setmetatable({
        round = round,
        parts = parts,
        -- name -> { go, unit, kind, health, alive }
        byName = {},
        -- kind id -> records waiting to be placed again
        free = {},
        -- kind ids still to place in this wave
        queue = {},
        wave = 0,
        made = 0,
        spawnIn = Rules.SPAWN.firstWaveAfter,
        waveIn = nil,
        nextSpawnPoint = 1,
    }, Monsters)
end

local function alive(go)
    return go ~= nil and not go.isDestroyed
end

function Monsters:AliveCount()
    local n = 0
    for _, r in pairs(self.byName) do
        if r.alive then
            n = n + 1
        end
    end
    return n
end

-- The live monster nearest to a point that has appeared, or nil.
function Monsters:Nearest(from)
    local best, bestD = nil, math.huge
    for _, r in pairs(self.byName) do
        if r.alive and alive(r.go) and r.go.activeInHierarchy and r.unit.isInitSkinShow then
            local d = Vector3.Distance(r.go.transform.position, from)
            if d < bestD then
                best, bestD = r, d
            end
        end
    end
    return best, bestD
end

-- The record of a monster's object (a bullet's target), or nil for anything else.
function Monsters:Of(go)
    return go and self.byName[go.name]
end

-- A new wave's kinds into the queue, in turns of the kinds.
function Monsters:StartWave()
    self.wave = self.wave + 1
    local wave = Rules.Wave(self.wave)
    local kinds = {}
    for kind in pairs(wave) do
        kinds[#kinds + 1] = kind
    end
    table.sort(kinds)
    local left = true
    while left do
        left = false
        for _, kind in ipairs(kinds) do
            if wave[kind] > 0 then
                wave[kind] = wave[kind] - 1
                self.queue[#self.queue + 1] = kind
                left = true
            end
        end
    end
    Log.Info(string.format("wave %d: %d monsters", self.wave, #self.queue))
end

-- The next spawn point (in turns) at least the rule's distance from the hero; the farthest when none is.
function Monsters:SpawnPoint()
    local points = self.parts.spawnPoints
    local hero = self.round.hero.transform.position
    for k = 0, #points - 1 do
        local i = (self.nextSpawnPoint + k - 1) % #points + 1
        if Vector3.Distance(points[i].position, hero) >= Rules.SPAWN.awayFromHero then
            self.nextSpawnPoint = i % #points + 1
            return points[i]
        end
    end
    local far, farD = points[1], -1
    for _, p in ipairs(points) do
        local d = Vector3.Distance(p.position, hero)
        if d > farD then
            far, farD = p, d
        end
    end
    return far
end

-- A monster record of a kind: one waiting to be placed again, or a new copy of the kind's template.
function Monsters:Take(kindId)
    local free = self.free[kindId]
    if free and #free > 0 then
        local r = free[#free]
        free[#free] = nil
        return r
    end
    local kind = Rules.MONSTERS[kindId]
    local go = GameObject.Instantiate(self.parts.templates[kind.template])
    self.made = self.made + 1
    go.name = kind.template .. tostring(self.made)
    local r = { go = go, unit = go:GetComponent("MonsterBase"), kindId = kindId, kind = kind }
    local unit = r.unit
    unit.onDeadEndHandler = function()
        self.free[kindId] = self.free[kindId] or {}
        table.insert(self.free[kindId], r)
    end
    local check = unit.checkHeroData
    check.isCheckDistance = true
    check.checkDistance = kind.range + Rules.STRIKE_SLACK
    check.checkInterval = kind.interval
    check.onCheckCallBack = function()
        self.round:Strike(r)
    end
    self.byName[go.name] = r
    return r
end

-- Places the next monster of the queue on the ring around a spawn point; it chases the hero once it appears.
function Monsters:Spawn(kindId)
    local r = self:Take(kindId)
    local point = self:SpawnPoint()
    local unit = r.unit
    r.health = r.kind.health
    r.alive = true
    -- A monster that faded out is inactive; placing it brings it back (hidden until it appears).
    r.go.transform.position = point.position
    unit.minDistanceFollow = r.kind.range
    unit:SetSpeed(r.kind.speed)
    unit:InitBesideTarget(point, Rules.SPAWN.ring, nil, math.random(0, 359))
    unit:FocusTarget(self.round.hero.transform)
end

function Monsters:Update(dt)
    if self.round.over then
        return
    end
    if #self.queue == 0 and self:AliveCount() == 0 then
        if self.waveIn == nil then
            self.waveIn = self.wave == 0 and Rules.SPAWN.firstWaveAfter or Rules.SPAWN.nextWaveAfter
        end
        self.waveIn = self.waveIn - dt
        if self.waveIn <= 0 then
            self.waveIn = nil
            self:StartWave()
            self.spawnIn = 0
        end
        return
    end
    self.spawnIn = self.spawnIn - dt
    if #self.queue > 0 and self.spawnIn <= 0 and self:AliveCount() < Rules.SPAWN.maxAlive then
        self.spawnIn = Rules.SPAWN.spawnEvery
        self:Spawn(table.remove(self.queue, 1))
    end
end

-- A hit on a monster by `damage`, pushed along `push`; true when it died of it.
function Monsters:Hit(r, damage, push)
    if not r.alive then
        return false
    end
    r.health = r.health - damage
    if r.health > 0 then
        r.unit:OnHit(push)
        return false
    end
    r.alive = false
    r.unit:Dead(push)
    return true
end

-- Every live monster stops where it stands (the hero has fallen).
function Monsters:Halt()
    for _, r in pairs(self.byName) do
        if r.alive and alive(r.go) then
            r.unit.isFollowTarget = false
            r.unit.checkHeroData.isCheckDistance = false
        end
    end
end

-- Where the live monsters stand: { { name, x, z } ... }.
function Monsters:Positions()
    local list = {}
    for name, r in pairs(self.byName) do
        if r.alive and alive(r.go) and r.unit.isInitSkinShow then
            local p = r.go.transform.position
            list[#list + 1] = { name, p.x, p.z }
        end
    end
    return list
end

return Monsters
