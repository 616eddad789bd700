-- The siege battle's script side: the troops of the two sides, the order to fight, and the native
-- side's troop death reports (GameGlobalData.callLuaFun("SiegeBattleControler", "TroopDead", troop)).
-- When the last troop of a side falls, the other side's troops celebrate.

local LogManager = GameFrameWork.LogManager

local C = { attackers = {}, defenders = {}, alive = { attack = 0, defend = 0 }, celebrated = false }

local function log(text)
    LogManager.instance:LogNormal("[SiegeBattle] " .. text)
end

function C:Begin(attackers, defenders)
    self.attackers, self.defenders = attackers, defenders
    self.alive = { attack = #attackers, defend = #defenders }
    self.celebrated = false
    SiegeBattleData.isBattling = false
end

-- Every troop takes every troop of the other side as a target; the soldiers close in and encircle.
function C:Fight()
    SiegeBattleData.isBattling = true
    for _, a in ipairs(self.attackers) do
        for _, d in ipairs(self.defenders) do
            a:AddAttackTarget(0, d)
        end
    end
    for _, d in ipairs(self.defenders) do
        for _, a in ipairs(self.attackers) do
            d:AddAttackTarget(0, a)
        end
    end
    log("fight")
end

function C:TroopDead(troop)
    local side = troop.isAttack and "attack" or "defend"
    self.alive[side] = self.alive[side] - 1
    log(string.format("troop dead %s, %s troops left %d", troop.gameObject.name, side, self.alive[side]))
    if self.alive[side] > 0 or self.celebrated then
        return
    end
    self.celebrated = true
    local winners = side == "attack" and self.defenders or self.attackers
    for _, t in ipairs(winners) do
        if not t.isDead then
            t:Celebrate()
        end
    end
    log((side == "attack" and "the defenders" or "the attackers") .. " celebrate")
end

return C
