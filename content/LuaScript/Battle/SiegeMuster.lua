-- Musters the armies of the battle table (SiegeArmies.lua) on the battle scene: every troop is made
-- from its troop template, placed and given its settings; its soldiers are made from their kind's
-- template (or are the soldiers already standing in the scene, for a placed troop), joined to the
-- troop at their formation places and given their distances and blows (SiegeBlows.lua); the
-- projectile kinds' templates are registered with their pools. Nothing here orders anyone about.

local LogManager = GameFrameWork.LogManager
local Blows = require "LuaScript/Battle/SiegeBlows.lua"

local Muster = {}

local TEMPLATES = "SiegeBattle/Templates"

local function log(text)
    LogManager.instance:LogNormal("[SiegeBattle] " .. text)
end

local function v3(p)
    return Vector3(p[1], p[2], p[3])
end
Muster.v3 = v3

-- The scene's parts the muster needs: the templates' holder and the field's root; nil (logged) when
-- the scene lacks them.
function Muster.SceneParts()
    local root = GameObject.Find("SiegeBattle")
    local templates = root and root.transform:Find("Templates")
    if not templates then
        LogManager.instance:LogError("[SiegeBattle] the scene has no " .. TEMPLATES .. "; no battle is mustered")
        return nil
    end
    return { root = root, templates = templates }
end

local function template(parts, name)
    local t = parts.templates:Find(name)
    if not t then
        LogManager.instance:LogError("[SiegeBattle] the scene has no template " .. TEMPLATES .. "/" .. tostring(name))
    end
    return t and t.gameObject
end

-- The offset of soldier i (0-based) in a formation of `columns` a row, `spacing` apart, centred on the anchor.
function Muster.FormationOffset(i, count, columns, spacing)
    local rows = math.ceil(count / columns)
    local column, row = i % columns, math.floor(i / columns)
    return Vector3((column - (columns - 1) / 2) * spacing, 0, (row - (rows - 1) / 2) * spacing)
end

-- The first of the named components on the object (components are found by their own type's name).
local TROOPS = { "SiegeNormalTroop", "SiegeBossTroop" }
local SOLDIERS = { "SiegeArmyBehavior", "SiegeBossBehavior", "SiegeArmyBehaviorBase" }

local function component(go, names)
    for _, name in ipairs(names) do
        local c = go:GetComponent(name)
        if c then
            return c
        end
    end
    return nil
end

-- A troop setting: the entry's own, else the table's default.
local function setting(entry, defaults, key)
    if entry[key] ~= nil then
        return entry[key]
    end
    return defaults[key]
end

-- Joins a soldier to its troop at `offset` and gives it its kind's distances and blow.
local function join(troop, soldier, offset, kind, side, name, onDead)
    soldier:InitTroop(troop, offset)
    troop.armyList:Add(soldier)
    soldier.minAttackDistance = kind.minAttack
    soldier.maxAttackDistance = kind.maxAttack
    soldier.attackCD = kind.attackCD
    soldier.parmSelf = { side = side, troop = name, kind = kind }
    Blows.Arm(soldier, kind, onDead)
end

local function makeSoldiers(parts, troop, entry, kind, side, anchor, onDead)
    local made = 0
    if entry.placed then
        local holder = GameObject.Find(entry.placed)
        if not holder then
            LogManager.instance:LogError("[SiegeBattle] the troop " .. entry.name .. " stands on " .. entry.placed .. ", which the scene lacks")
            return 0
        end
        for i = 0, holder.transform.childCount - 1 do
            local go = holder.transform:GetChild(i).gameObject
            local soldier = component(go, SOLDIERS)
            if soldier then
                join(troop, soldier, go.transform.position - anchor, kind, side, entry.name, onDead)
                made = made + 1
            end
        end
        return made
    end
    local source = template(parts, kind.template)
    if not source then
        return 0
    end
    local facing = side == "attack" and Quaternion.identity or Quaternion.Euler(0, 180, 0)
    for i = 0, entry.count - 1 do
        local offset = Muster.FormationOffset(i, entry.count, entry.columns, entry.spacing)
        local go = GameObject.Instantiate(source)
        go.name = entry.name .. "_" .. tostring(i + 1)
        go.transform.position = anchor + offset
        go.transform.rotation = facing
        join(troop, component(go, SOLDIERS), offset, kind, side, entry.name, onDead)
        made = made + 1
    end
    return made
end

local function makeTroop(parts, tables, entry, side, onDead)
    local kind = tables.kinds[entry.kind]
    local source = template(parts, entry.troop)
    if not kind or not source then
        LogManager.instance:LogError("[SiegeBattle] the troop " .. tostring(entry.name) .. " has no kind " .. tostring(entry.kind) .. " or template " .. tostring(entry.troop))
        return nil
    end
    local defaults = tables.troopDefaults
    local anchor = v3(entry.at)
    local go = GameObject.Instantiate(source)
    go.name = entry.name
    local troop = component(go, TROOPS)
    troop:Init(anchor, side == "attack", entry.hp)
    troop.troopType = entry.kind
    troop.isCanAttack = true
    troop.isCanMove = entry.canMove ~= false
    troop.canBeset = setting(entry, defaults, "canBeset")
    troop.armySize = kind.armySize
    troop.minAttackDistance = setting(entry, defaults, "minAttackDistance")
    troop.maxAttackDistance = setting(entry, defaults, "reach")
    troop.maxStupidTime = setting(entry, defaults, "maxStupidTime")
    troop.parmSelf = { side = side, name = entry.name, entry = entry }
    local soldiers = makeSoldiers(parts, troop, entry, kind, side, anchor, onDead)
    troop.maxArmyNum = soldiers
    -- Set once the soldiers are in the list: it passes the run speed on to them.
    troop.maxMoveSpeed = setting(entry, defaults, "maxMoveSpeed")
    return troop, soldiers
end

-- Every troop of both sides, the projectiles registered; the result lists the troops by side
-- (in table order) and by name, with the soldiers mustered per side. onDead (parmSelf, soldier) hears
-- of every soldier's death.
function Muster.Muster(parts, tables, onDead)
    SiegeBattleData.gridSizeY = tables.gridSizeY
    for _, p in ipairs(tables.projectiles) do
        local go = template(parts, p.template)
        local bullet = go and go:GetComponent("SiegeBulletBase")
        if bullet then
            SiegeBulletBase.AddBulletSrc(bullet, p.pool)
        end
    end
    local army = { attack = {}, defend = {}, byName = {}, soldiers = { attack = 0, defend = 0 }, entries = {} }
    -- In a fixed order: the soldiers' random draws follow the order they were made in.
    for _, side in ipairs({ "attack", "defend" }) do
        for _, entry in ipairs(side == "attack" and tables.attackers or tables.defenders) do
            local troop, soldiers = makeTroop(parts, tables, entry, side, onDead)
            if troop then
                army[side][#army[side] + 1] = troop
                army.byName[entry.name] = troop
                army.entries[entry.name] = entry
                army.soldiers[side] = army.soldiers[side] + soldiers
            end
        end
    end
    log(string.format("mustered: attack %d troops %d soldiers, defend %d troops %d soldiers",
        #army.attack, army.soldiers.attack, #army.defend, army.soldiers.defend))
    return army
end

return Muster
