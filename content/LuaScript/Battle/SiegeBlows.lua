-- The blows of the battle's soldiers: what a soldier's attack does, by its kind's blow
-- (SiegeArmies.lua). A melee blow hurts the soldier it fights; an arrow or a stone is a projectile
-- from the soldier's hands to its target, whose arrival hurts the target (an arrow the soldier it
-- was aimed at, a stone every soldier of that soldier's troop, who share the damage); a boss's area
-- blow hurts the troop it fights. No blow knocks anyone back.

local Blows = {}

-- True for a troop or soldier still in the fight: one that died may already be destroyed, and a
-- destroyed object answers nothing but isDestroyed.
function Blows.Standing(o)
    return o ~= nil and not o.isDestroyed and not o.isDead
end
local standing = Blows.Standing

local NO_KNOCK = Vector3(0, 0, 0)
local HANDS = Vector3(0, 1.2, 0)

local function melee(parm, soldier)
    local target = soldier.attackTargetArmy
    if standing(target) then
        target:DamageHandler(parm.kind.damage, NO_KNOCK, 0, true)
    end
end

local function throw(parm, soldier)
    local target = soldier.attackTargetArmy
    local kind = parm.kind
    local bullet = target and SiegeBulletBase.GetBullet(kind.blow)
    if not bullet then
        return
    end
    bullet:ReadyShot(soldier, soldier.transform, target.transform)
    bullet.transform.position = soldier.transform.position + HANDS
    if kind.blow == "stone" then
        bullet.onDamageHandler = function()
            local troop = bullet.attackTargetTroop
            if standing(troop) then
                troop:RangeDamageHandler(kind.damage, 0, bullet.transform.position, 0, true)
            end
            bullet:Recycle()
        end
    else
        bullet.onDamageHandler = function()
            local hit = bullet.attackTargetArmy
            if standing(hit) then
                hit:DamageHandler(kind.damage, NO_KNOCK, 0, true)
            end
            bullet:Recycle()
        end
    end
    bullet:Init(target, target.transform.position, soldier.myTroop, false)
end

local function area(parm, soldier)
    local troop = soldier.myTroop
    local targets = troop and troop.attackTargets
    local target = targets and targets.Count > 0 and targets[0]
    if standing(target) then
        target:RangeDamageHandler(parm.kind.damage, 0, NO_KNOCK, 0, true)
    end
end

local BY_BLOW = { melee = melee, arrow = throw, stone = throw, area = area }

-- Gives the soldier its kind's blow and the handler of its death.
function Blows.Arm(soldier, kind, onDead)
    local blow = BY_BLOW[kind.blow]
    if blow then
        soldier.onAttack = blow
    else
        GameFrameWork.LogManager.instance:LogError("[SiegeBattle] no blow " .. tostring(kind.blow))
    end
    soldier.onDead = onDead
end

return Blows
