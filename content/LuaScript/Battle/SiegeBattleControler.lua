-- The siege battle's accounts, in the global data table as "SiegeBattleControler": the native side
-- reports each troop's death here (GameGlobalData.callLuaFun("SiegeBattleControler", "TroopDead",
-- troop)), the soldiers' death handlers report each soldier's. Per side it keeps the troops and
-- soldiers mustered, standing and lost; it tells the battle (SiegeOrders.lua) when the counts
-- change and when the last troop of a side has fallen.

local LogManager = GameFrameWork.LogManager

local SIDES = { "attack", "defend" }

local C = { battle = nil, ended = false, sides = {} }

local function log(text)
    LogManager.instance:LogNormal("[SiegeBattle] " .. text)
end

local function side(mustered, soldiers)
    return { troops = mustered, soldiers = soldiers, troopsLost = 0, soldiersLost = 0 }
end

-- A new battle's accounts: `army` is what SiegeMuster.Muster made; `battle` hears of changes
-- (Counted ()) and of a side that has lost its last troop (SideFallen (side)).
function C:Begin(army, battle)
    self.battle = battle
    self.ended = false
    self.sides = {
        attack = side(#army.attack, army.soldiers.attack),
        defend = side(#army.defend, army.soldiers.defend),
    }
end

-- The battle is left: nothing more is counted or told.
function C:Forget()
    self.battle = nil
    self.ended = true
    self.sides = {}
end

-- Troops and soldiers standing and lost of a side ("attack" or "defend").
function C:Counts(name)
    local s = self.sides[name]
    if not s then
        return { troops = 0, soldiers = 0, troopsLost = 0, soldiersLost = 0 }
    end
    return {
        troops = s.troops - s.troopsLost,
        soldiers = s.soldiers - s.soldiersLost,
        troopsLost = s.troopsLost,
        soldiersLost = s.soldiersLost,
    }
end

local function tell(self, what, ...)
    local battle = self.battle
    if battle and battle[what] then
        battle[what](battle, ...)
    end
end

-- A soldier's death handler (parmSelf: the soldier's table, which names its side).
function C:SoldierDead(parm)
    local s = parm and self.sides[parm.side]
    if not s then
        return
    end
    s.soldiersLost = s.soldiersLost + 1
    tell(self, "Counted")
end

function C:TroopDead(troop)
    local name = troop.isAttack and "attack" or "defend"
    local s = self.sides[name]
    if not s then
        return
    end
    s.troopsLost = s.troopsLost + 1
    local left = s.troops - s.troopsLost
    log(string.format("troop dead %s, %s troops left %d", troop.gameObject.name, name, left))
    tell(self, "Counted")
    if left > 0 or self.ended then
        return
    end
    self.ended = true
    tell(self, "SideFallen", name)
end

C.SIDES = SIDES

return C
