-- The sample siege battle's orders (on the battle scene's object, src/Game/Gallery/SiegeBattleField.cs
-- builds the field): the attackers march up to the wall while the camera glides after them, then both
-- sides fight and the camera zooms in on the gates.

local LogManager = GameFrameWork.LogManager
local Controler = require "LuaScript/Battle/SiegeBattleControler.lua"

local Battle = {}

-- Where each attacking troop marches to before the fight.
local marches = {
    { "Attack_Left", Vector3(-9, 0, -3) },
    { "Attack_Center", Vector3(0, 0, -5) },
    { "Attack_Right", Vector3(9, 0, -3) },
    { "Attack_Archers", Vector3(0, 0, -10) },
    { "Attack_Catapults", Vector3(0, 0, -15) },
    { "Attack_Boss", Vector3(-15, 0, -5) },
}

local defenders = { "Defend_Left", "Defend_Right", "Defend_Archers" }

local FIGHT_AFTER_MS = 5000

local function log(text)
    LogManager.instance:LogNormal("[SiegeBattle] " .. text)
end

local function troop(name)
    local go = GameObject.Find(name)
    if not go then
        return nil
    end
    return go:GetComponent("SiegeNormalTroop") or go:GetComponent("SiegeBossTroop")
end

function Battle:StartItem(item)
    self.elapsed = 0
    self.fighting = false
    self.camera = GameObject.Find("SiegeCamera"):GetComponent("SiegeCameraControler")
    local attackers, defending = {}, {}
    for _, m in ipairs(marches) do
        local t = troop(m[1])
        if t then
            attackers[#attackers + 1] = t
            t:MoveTo(m[2])
        end
    end
    for _, name in ipairs(defenders) do
        local t = troop(name)
        if t then
            defending[#defending + 1] = t
        end
    end
    Controler:Begin(attackers, defending)
    self.camera:PointToPos(Vector3(0, 0, -6))
    self.camera.zoom = 1.15
    log(string.format("march: %d attacking troops, %d defending", #attackers, #defending))
end

function Battle:Update(deltaMs)
    if self.fighting then
        return
    end
    self.elapsed = self.elapsed + (deltaMs or 0)
    if self.elapsed < FIGHT_AFTER_MS then
        return
    end
    self.fighting = true
    Controler:Fight()
    self.camera:PointToPos(Vector3(0, 0, 6))
    self.camera.zoom = 0.8
end

function Battle:OnDestroy()
    SiegeBattleData.isBattling = false
end

function main()
    return GameUI.Instance(Battle)
end
