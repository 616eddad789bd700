-- A round in the shooting arena (content/Scenes/ShootingArena.scene): the hero at its start with its guns
-- (LuaScript/Arena/ArenaGuns.lua) and two followers, the waves of monsters (ArenaMonsters.lua), the camera
-- rig following the hero, and the state the HUD shows (the gun in the hand, the hero's health, the kills).
-- The player steers the hero with WASD, the arrow keys or the on-screen stick, fires at the nearest monster
-- while Space is held (the first shot only aims) and switches guns with Tab.

local Rules = require "LuaScript/Arena/ArenaRules.lua"
local Guns = require "LuaScript/Arena/ArenaGuns.lua"
local Monsters = require "LuaScript/Arena/ArenaMonsters.lua"
local Log = require "LuaScript/Arena/ArenaLog.lua"

local Round = {}
Round.__index = Round

local TEMPLATES = { "Hero", "Follower", "Crawler", "Brute", "Bolt", "Shell", "Seeker", "Gun" }

-- The parts of the arena's scene, or nil (logged) when one is missing.
function Round.SceneParts()
    local root = GameObject.Find("ShootingArena")
    if root == nil then
        Log.Error("the scene has no ShootingArena object")
        return nil
    end
    local missing = false
    local function part(path)
        local t = root.transform:Find(path)
        if t == nil then
            Log.Error("the scene has no " .. path)
            missing = true
        end
        return t
    end
    local parts = {
        rig = part("Arena/CameraRig"),
        camera = part("Arena/CameraRig/Camera"),
        heroStart = part("Arena/HeroStart"),
        area = part("Arena/Area"),
        spawns = part("Arena/SpawnPoints"),
        stick = part("Stick"),
        templates = {},
        spawnPoints = {},
    }
    for _, name in ipairs(TEMPLATES) do
        local t = part("Templates/" .. name)
        parts.templates[name] = t and t.gameObject
    end
    if missing then
        return nil
    end
    for i = 0, parts.spawns.childCount - 1 do
        parts.spawnPoints[#parts.spawnPoints + 1] = parts.spawns:GetChild(i)
    end
    if #parts.spawnPoints == 0 then
        Log.Error("the scene has no spawn points")
        return nil
    end
    parts.rig = parts.rig:GetComponent("ShootingCameraControl")
    parts.stick = parts.stick:GetComponent("VirtualStick")
    return parts
end

local function color(c)
    return Color(c[1], c[2], c[3], c[4])
end

-- The layers' collisions and the monsters' shared colours as the round wants them; Close puts them back.
function Round:SetShared()
    ShootingLayerAndTags.InitLayer()
    local bullets = ShootingLayerAndTags.layerPlayerBullets
    self.ignored = {}
    for _, field in ipairs(Rules.BULLET_PASSES) do
        local other = ShootingLayerAndTags[field]
        Physics.IgnoreLayerCollision(bullets, other, true)
        self.ignored[#self.ignored + 1] = other
    end
    self.oldColors = { MonsterBase.initColor, MonsterBase.hitColor, MonsterBase.fadeGlowColor }
    MonsterBase.initColor = color(Rules.MONSTER_REST)
    MonsterBase.hitColor = color(Rules.MONSTER_HIT)
    MonsterBase.fadeGlowColor = color(Rules.MONSTER_GLOW)
end

function Round:ResetShared()
    local bullets = ShootingLayerAndTags.layerPlayerBullets
    for _, other in ipairs(self.ignored or {}) do
        Physics.IgnoreLayerCollision(bullets, other, false)
    end
    self.ignored = nil
    if self.oldColors then
        MonsterBase.initColor, MonsterBase.hitColor, MonsterBase.fadeGlowColor = self.oldColors[1], self.oldColors[2], self.oldColors[3]
        self.oldColors = nil
    end
end

function Round.Open(parts)
    local self = setmetatable({ parts = parts, kills = 0, health = Rules.HERO.health, over = false, lastFire = -1000, followers = {} }, Round)
    self:SetShared()
    local go = GameObject.Instantiate(parts.templates.Hero)
    go.name = "Hero"
    go.transform.position = parts.heroStart.position
    go.transform.rotation = parts.heroStart.rotation
    self.hero = go:GetComponent("HeroHuman")
    self.hero:InitHeroComponent()
    self.guns = Guns.New(self, parts)
    self.hero:EquipWeapon(self.guns:Current())
    self.monsters = Monsters.New(self, parts)
    for i = 1, Rules.FOLLOWERS.count do
        self:AddFollower(i)
    end
    parts.rig.focusObj = self.hero.transform
    parts.rig:InitFocus()
    Round.current = self
    Log.Info(string.format("round open: hero at (%.1f, %.1f), %d followers, %d spawn points",
        go.transform.position.x, go.transform.position.z, #self.followers, #parts.spawnPoints))
    return self
end

-- A follower beside the hero: it goes for a monster that comes near it and back to the hero when it strays.
function Round:AddFollower(i)
    local rule = Rules.FOLLOWERS
    local go = GameObject.Instantiate(self.parts.templates.Follower)
    go.name = "Follower" .. tostring(i)
    go.transform.position = self.hero.transform.position
    local f = go:GetComponent("AttendantBase")
    local master = f.checkMasterData
    master.checkTarget = self.hero.transform
    master.isCheckDistance = true
    master.isAwayCheck = true
    master.checkDistance = rule.masterFar
    master.checkInterval = rule.checkInterval
    master.checkContainCore = true
    master.onCheckCallBack = function()
        f.isFocusMaster = true
    end
    local near = f.checkMonsterData
    near.isCheckDistance = true
    near.checkDistance = rule.monsterNear
    near.checkInterval = rule.checkInterval
    near.onCheckCallBack = function()
        if f.isFocusMaster then
            f.isFocusMaster = false
        end
    end
    f:InitBesideTarget(self.hero.transform, rule.ring, nil, 180 * i)
    self.followers[#self.followers + 1] = { unit = f, blowIn = rule.interval }
end

-- The monster the hero fires at: the nearest one that stands.
function Round:Target()
    local r = self.monsters:Nearest(self.hero.transform.position)
    return r and r.go.transform
end

-- The player's input of this frame: keys, else the stick.
function Round:Steer()
    local dir = Vector3.zero
    if Input.GetKey(KeyCode.W) or Input.GetKey(KeyCode.UpArrow) then
        dir = dir + Vector3.forward
    end
    if Input.GetKey(KeyCode.S) or Input.GetKey(KeyCode.DownArrow) then
        dir = dir - Vector3.forward
    end
    if Input.GetKey(KeyCode.A) or Input.GetKey(KeyCode.LeftArrow) then
        dir = dir - Vector3.right
    end
    if Input.GetKey(KeyCode.D) or Input.GetKey(KeyCode.RightArrow) then
        dir = dir + Vector3.right
    end
    local speed = Rules.HERO.speed
    local stick = self.parts.stick
    if dir.sqrMagnitude < 1e-6 and stick.isHeld and stick.value.magnitude > Rules.HERO.stickDeadZone then
        dir = stick:WorldDirection(self.parts.camera)
        speed = speed * math.min(1, stick.value.magnitude)
    end
    if dir.sqrMagnitude < 1e-6 then
        self.hero:StopMove()
    else
        self.hero:MoveDirect(dir, speed)
    end
end

-- Space held: face the nearest monster and fire (the first press only aims).
function Round:Fire()
    local target = self:Target()
    if target == nil then
        return
    end
    local now = Time.time
    self.hero:FocusMonster(target)
    self.hero:ChangeStrafing(true, now)
    if self.guns:Ready(now) then
        self.hero:Fire()
        self.lastFire = now
    end
end

function Round:Update(deltaMs)
    local dt = (deltaMs or 0) / 1000
    if self.over then
        self.hero:StopMove()
        return
    end
    self:Steer()
    if Input.GetKeyDown(KeyCode.Tab) then
        self.guns:Next()
    end
    if Input.GetKey(KeyCode.Space) then
        self:Fire()
    elseif Time.time - self.lastFire > Rules.HERO.strafeRest then
        self.hero:ChangeStrafing(false, Time.time)
    end
    self.guns:Update(dt)
    self.monsters:Update(dt)
    self:UpdateFollowers(dt)
end

-- Each follower watches the monster nearest to it, strikes the one it went for, and comes back when it is gone.
function Round:UpdateFollowers(dt)
    local rule = Rules.FOLLOWERS
    for _, rec in ipairs(self.followers) do
        local f = rec.unit
        local near = self.monsters:Nearest(f.transform.position)
        f.checkMonsterData.checkTarget = near and near.go.transform
        if not f.isFocusMaster then
            local target = f.focusTarget
            local r = target and self.monsters:Of(target.gameObject)
            if r == nil or not r.alive then
                f.isFocusMaster = true
            else
                rec.blowIn = rec.blowIn - dt
                if rec.blowIn <= 0 and Vector3.Distance(f.transform.position, target.position) <= rule.reach then
                    rec.blowIn = rule.interval
                    self:Damage(r, rule.damage, 1, f.transform.position)
                end
            end
        end
    end
end

-- A bullet of a gun hit something: a monster takes the gun's damage; walls and the rest only end the bullet.
function Round:Hit(rule, bullet, target)
    local r = self.monsters:Of(target)
    if r then
        self.hits = (self.hits or 0) + 1
        self:Damage(r, rule.damage, rule.push, self.hero.transform.position)
    end
end

-- A monster takes damage, pushed away from `from`; a kill counts.
function Round:Damage(r, damage, push, from)
    local p = r.go.transform.position
    local away = Vector3(p.x - from.x, 0, p.z - from.z)
    local impulse = away.magnitude > 0.001 and away.normalized * push or Vector3.zero
    if self.monsters:Hit(r, damage, impulse) then
        self.kills = self.kills + 1
        Log.Info("kill " .. tostring(self.kills) .. ": " .. r.go.name)
    end
end

-- A monster's distance check found the hero within its reach: it strikes.
function Round:Strike(r)
    if self.over or not r.alive or not self.hero.isAlive then
        return
    end
    if Vector3.Distance(r.go.transform.position, self.hero.transform.position) > r.kind.range + Rules.STRIKE_SLACK then
        return
    end
    self.health = math.max(0, self.health - r.kind.damage)
    self.hero:DamageEffect(r.kind.shove)
    if self.health == 0 then
        self.over = true
        self.hero:StopMove()
        self.hero:Dead()
        self.monsters:Halt()
        Log.Info("the hero has fallen after " .. tostring(self.kills) .. " kills")
    end
end

-- What the HUD shows.
function Round:HudState()
    local rule = self.guns:Rule()
    return {
        gunName = rule.name,
        gunIcon = rule.icon,
        health = self.health,
        maxHealth = Rules.HERO.health,
        kills = self.kills,
        wave = self.monsters.wave,
        over = self.over,
    }
end

-- Leaving: nothing more is started (the scene's objects go with the scene).
function Round:Stop()
    self.stopped = true
    self.over = true
end

function Round:Close()
    self:ResetShared()
    if Round.current == self then
        Round.current = nil
    end
end

return Round
