-- The hero's guns: one WeaponBase a kind (LuaScript/Arena/ArenaRules.lua, WEAPONS), each firing its bullet
-- kind from a pool of copies of the bullet's template. A gun's fire call takes a bullet, readies it at the
-- hero's muzzle and shoots it at the round's target; a hit comes back through the gun's damage call to the
-- round; a bullet that ends (a hit, a wall, the end of its flight) goes back to its pool.

local Rules = require "LuaScript/Arena/ArenaRules.lua"
local Log = require "LuaScript/Arena/ArenaLog.lua"

local Guns = {}
Guns.__index = Guns

-- round: the round (its hero, its Target() and its Hit(rule, bullet, target)); parts: the scene's templates.
function Guns.New(round, parts)
    local self = setmetatable({ round = round, parts = parts, guns = {}, pools = {}, pooled = {}, flying = {}, index = 1, side = 1, lastShot = -1000 }, Guns)
    for i, rule in ipairs(Rules.WEAPONS) do
        local template = parts.templates[rule.bullet]
        local bullet = template and template:GetComponent(rule.component)
        if bullet == nil then
            Log.Error("the gun " .. rule.id .. " has no bullet template " .. tostring(rule.bullet))
        end
        local go = GameObject.Instantiate(parts.templates.Gun)
        go.name = "Gun_" .. rule.id
        local gun = go:GetComponent("WeaponBase")
        gun.myBullet = bullet
        gun.onFireHandler = function(_, bulletType, hero)
            self:Shoot(i, gun)
        end
        gun.onDamageHandler = function(_, b, impulse, target, hero)
            round:Hit(rule, b, target)
        end
        self.guns[i] = gun
        self.pools[rule.id] = {}
    end
    return self
end

function Guns:Rule()
    return Rules.WEAPONS[self.index]
end

function Guns:Current()
    return self.guns[self.index]
end

-- The next gun in the hand.
function Guns:Next()
    self.index = self.index % #self.guns + 1
    self.round.hero:EquipWeapon(self.guns[self.index])
    Log.Info("gun " .. self:Rule().id)
end

-- Whether the gun in the hand may fire again at game time `now`.
function Guns:Ready(now)
    return now - self.lastShot >= self:Rule().cooldown
end

-- A bullet of the kind: one back in its pool, or a new copy of the kind's template.
function Guns:Take(rule)
    local pool = self.pools[rule.id]
    local b = pool[#pool]
    if b then
        pool[#pool] = nil
        self.pooled[b.name] = nil
        return b
    end
    local go = GameObject.Instantiate(self.parts.templates[rule.bullet])
    self.made = (self.made or 0) + 1
    go.name = rule.bullet .. tostring(self.made)
    b = go:GetComponent(rule.component)
    b.onRecycleHandler = function(back)
        if not self.pooled[go.name] then
            self.pooled[go.name] = true
            pool[#pool + 1] = b
        end
        self.flying[go.name] = nil
    end
    return b
end

-- The gun's fire call (the hero aims first): a bullet of the gun's kind at the round's target.
function Guns:Shoot(i, gun)
    local rule = Rules.WEAPONS[i]
    local hero = self.round.hero
    local target = self.round:Target()
    if target == nil then
        return
    end
    local b = self:Take(rule)
    local m = Rules.HERO.muzzle
    b:InitBullet(gun)
    b:ReadyShot(hero.transform, target, Vector3(m[1], m[2], m[3]))
    if rule.turn then
        -- A homing bullet leaves turned aside, to the left and the right by turns, and bends toward its target.
        b.transform.localRotation = Quaternion.Euler(0, rule.turn * self.side, 0)
        self.side = -self.side
    end
    local p = target.position
    b:Shot(target, Vector3(p.x, p.y + rule.aimHeight, p.z), true)
    self.lastShot = Time.time
    self.flying[b.gameObject.name] = { bullet = b, rule = rule, age = 0 }
    self.shots = (self.shots or 0) + 1
end

-- Ends the homing bullets that flew longer than their kind's life.
function Guns:Update(dt)
    for name, f in pairs(self.flying) do
        f.age = f.age + dt
        if f.rule.life and f.age > f.rule.life then
            self.flying[name] = nil
            f.bullet:ChangeTarget(-1)
        end
    end
end

-- Bullets in flight now.
function Guns:FlyingCount()
    local n = 0
    for _ in pairs(self.flying) do
        n = n + 1
    end
    return n
end

-- Bullets of a kind in flight now, with their positions: { { x, y, z } ... }.
function Guns:FlyingPositions()
    local list = {}
    for _, f in pairs(self.flying) do
        local p = f.bullet.transform.position
        list[#list + 1] = { f.rule.id, p.x, p.y, p.z }
    end
    return list
end

return Guns
