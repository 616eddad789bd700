-- The sample siege battle from muster to result (LuaScript/Modes/SiegeBattle.lua opens it on the
-- battle scene): the armies of the battle table are mustered (SiegeMuster.lua) and the attackers
-- march up to the wall while the camera glides after them; then every troop gets its targets and
-- both sides fight, the camera zooming in on the gates. When a side has lost its last troop
-- (SiegeBattleControler.lua) the fighting ends: each of the winners' troops that can move gathers at
-- its own rally point in formation and cheers there, and the result window shows the winner, the
-- losses of both sides and the battle's seed. A small HUD shows each side's troops and soldiers
-- left while the battle runs; once a second the soldiers' motions are logged.

local LogManager = GameFrameWork.LogManager
local Muster = require "LuaScript/Battle/SiegeMuster.lua"
local Controler = require "LuaScript/Battle/SiegeBattleControler.lua"
local standing = require("LuaScript/Battle/SiegeBlows.lua").Standing

local Orders = {
    HUD = "UI/Siege/SiegeHud.prefab",
    RESULT = "UI/Siege/SiegeResult.prefab",
    TABLE = "LuaScript/Battle/SiegeArmies.lua",
    LOG_MS = 1000,
}

local Battle = {}
Battle.__index = Battle

local v3 = Muster.v3

local function log(text)
    LogManager.instance:LogNormal("[SiegeBattle] " .. text)
end

local function other(side)
    return side == "attack" and "defend" or "attack"
end

-- The battle on the scene's parts (SiegeMuster.SceneParts), mustered and marching.
function Orders.Open(parts)
    local tables = require(Orders.TABLE)
    local b = setmetatable({ tables = tables, elapsed = 0, logElapsed = 0, phase = "march" }, Battle)
    b.camera = GameObject.Find("SiegeCamera"):GetComponent("SiegeCameraControler")
    b.army = Muster.Muster(parts, tables, function(parm, soldier)
        Controler:SoldierDead(parm)
    end)
    Controler:Begin(b.army, b)
    SiegeBattleData.isBattling = false
    local marching = 0
    for _, side in ipairs(Controler.SIDES) do
        for _, troop in ipairs(b.army[side]) do
            local entry = b.army.entries[troop.gameObject.name]
            if entry.march then
                troop:MoveTo(v3(entry.march))
                marching = marching + 1
            end
        end
    end
    b:Aim(tables.camera.march)
    log(string.format("march: %d attacking troops, %d defending, %d marching", #b.army.attack, #b.army.defend, marching))
    WinsManager.instance:OpenWin(Orders.HUD, LayerManager.instance.UI, b)
    return b
end

function Battle:Aim(view)
    self.camera:PointToPos(v3(view.at))
    self.camera.zoom = view.zoom
end

-- Every troop takes the enemy troops its entry names (all of them when it names none), in order.
function Battle:Fight()
    SiegeBattleData.isBattling = true
    for _, side in ipairs(Controler.SIDES) do
        local enemies = self.army[other(side)]
        for _, troop in ipairs(self.army[side]) do
            local entry = self.army.entries[troop.gameObject.name]
            if entry.targets then
                for _, name in ipairs(entry.targets) do
                    local target = self.army.byName[name]
                    if target then
                        troop:AddAttackTarget(0, target)
                    end
                end
            else
                for _, target in ipairs(enemies) do
                    troop:AddAttackTarget(0, target)
                end
            end
        end
    end
    self.phase = "fight"
    self:Aim(self.tables.camera.fight)
    log("fight")
end

-- The accounts changed: the HUD follows.
function Battle:Counted()
    if self.hud then
        self.hud:Show(self)
    end
end

-- A side lost its last troop; the other side wins once this frame's deaths are counted.
function Battle:SideFallen(side)
    self.fallen = side
end

-- The fighting ends: the winners gather at their rally points and cheer; the result window opens.
function Battle:Finish(winner)
    SiegeBattleData.isBattling = false
    self.phase = "rally"
    self.winner = winner
    self.rallying = 0
    for _, troop in ipairs(self.army[winner]) do
        if standing(troop) then
            local entry = self.army.entries[troop.gameObject.name]
            if entry.rally and troop.isCanMove then
                self.rallying = self.rallying + 1
                troop:MoveToAndAllEndCallBack(v3(entry.rally), function()
                    self:Cheer(troop)
                end, nil)
            else
                troop:Celebrate()
            end
        end
    end
    local result = self:Result()
    log(string.format("result: the %s win; attack lost %d troops %d soldiers, defend lost %d troops %d soldiers; seed %d",
        winner == "attack" and "attackers" or "defenders", result.attack.troopsLost, result.attack.soldiersLost,
        result.defend.troopsLost, result.defend.soldiersLost, result.seed))
    WinsManager.instance:OpenWin(Orders.RESULT, LayerManager.instance.UI, result)
    if self.rallying == 0 then
        self:Cheered()
    end
end

function Battle:Cheer(troop)
    if standing(troop) then
        troop:Celebrate()
    end
    self.rallying = self.rallying - 1
    if self.rallying == 0 then
        self:Cheered()
    end
end

function Battle:Cheered()
    self.phase = "cheer"
    log((self.winner == "attack" and "the attackers" or "the defenders") .. " celebrate")
end

-- What the result window shows.
function Battle:Result()
    return {
        winner = self.winner,
        attack = Controler:Counts("attack"),
        defend = Controler:Counts("defend"),
        seed = SiegeBattleData.randomSeed,
    }
end

function Battle:Update(deltaMs)
    deltaMs = deltaMs or 0
    self.logElapsed = self.logElapsed + deltaMs
    if self.logElapsed >= Orders.LOG_MS then
        self.logElapsed = 0
        log("soldiers: " .. self:Motions())
    end
    if self.fallen and not self.winner then
        self:Finish(other(self.fallen))
        return
    end
    if self.phase ~= "march" then
        return
    end
    self.elapsed = self.elapsed + deltaMs
    if self.elapsed >= self.tables.fightAfterMs then
        self:Fight()
    end
end

-- "stand=N run=N attack=N win=N dead=N" over every soldier mustered.
function Battle:Motions()
    local stand, run, attack, win = 0, 0, 0, 0
    for _, side in ipairs(Controler.SIDES) do
        for _, troop in ipairs(self.army[side]) do
            if standing(troop) then
                local list = troop.armyList
                for i = 0, list.Count - 1 do
                    local soldier = list[i]
                    if standing(soldier) then
                        local m = soldier:GetCurMotionType()
                        if m == SiegeMotionType.run then
                            run = run + 1
                        elseif m == SiegeMotionType.win then
                            win = win + 1
                        elseif SiegeArmyBehaviorBase.IsAttackMotion(m) then
                            attack = attack + 1
                        else
                            stand = stand + 1
                        end
                    end
                end
            end
        end
    end
    local dead = self.army.soldiers.attack + self.army.soldiers.defend - stand - run - attack - win
    return string.format("stand=%d run=%d attack=%d win=%d dead=%d", stand, run, attack, win, dead)
end

-- The battle is left: its windows close at once, the accounts are forgotten and nothing fights on.
function Battle:Close()
    SiegeBattleData.isBattling = false
    Controler:Forget()
    self.hud = nil
    WinsManager.instance:RealyCloseWin(Orders.HUD, true, nil)
    WinsManager.instance:RealyCloseWin(Orders.RESULT, true, nil)
end

return Orders
