-- The sample siege battle's table: the armies of both sides and how they fight. The battle's scripts
-- (SiegeMuster.lua) make every troop and soldier from it and from the templates of
-- Scenes/SiegeBattle.scene (SiegeBattle/Templates), and SiegeOrders.lua gives the orders it names.
-- Places are {x, y, z} on the field: the attackers come from negative z, the wall stands at z = 14
-- with its gates at x = -9 and x = 9, and its top is 3.5 high. Distances are in the battle's unit
-- (gridSizeY); speeds in thousandths of a unit per frame; times in seconds unless named "Ms".
--
-- A kind is one sort of soldier: its template, its body radius (armySize: soldiers stand at least
-- twice that apart from their mates in formation), its fighting distances, the seconds between its
-- blows, the blow (melee: the hit soldier; arrow and stone: a projectile; area: the target troop's
-- soldiers share the damage) and how much it hurts.
-- A troop: its name, troop template and soldier kind, its soldiers (count, in rows of `columns`,
-- `spacing` apart), where it starts (`at`) and marches to before the fight (`march`, none for troops
-- that stand), its hit points, whether it can move, how far it fights from (`reach`: the troop closes
-- in on its target until this near), the enemy troops it fights in order of preference (`targets`;
-- all enemy troops when none are named) and where it gathers to celebrate when its side wins
-- (`rally`). A troop with `placed` is made of the soldiers already standing in the scene under that
-- object (the catapults).

return {
    gridSizeY = 1,
    -- The attackers march this long before both sides are ordered to fight.
    fightAfterMs = 5000,
    -- The camera's look-at point and zoom while the attackers march, and once the fight begins.
    camera = {
        march = { at = { 0, 0, -6 }, zoom = 1.15 },
        fight = { at = { 0, 0, 3 }, zoom = 0.9 },
    },
    projectiles = {
        { type = "arrow", template = "Arrow", pool = 12 },
        { type = "stone", template = "Stone", pool = 4 },
    },
    troopDefaults = {
        maxMoveSpeed = 60,
        maxStupidTime = 0.5,
        canBeset = true,
        minAttackDistance = 0,
        reach = 1,
    },
    kinds = {
        swordsman = { template = "Soldier", armySize = 0.35, minAttack = 0.3, maxAttack = 1.2, attackCD = 1.2, blow = "melee", damage = 1 },
        villager = { template = "Villager", armySize = 0.35, minAttack = 0.3, maxAttack = 1.2, attackCD = 1.2, blow = "melee", damage = 1 },
        archer = { template = "Soldier", armySize = 0.35, minAttack = 0.3, maxAttack = 16, attackCD = 2.5, blow = "arrow", damage = 1 },
        wallArcher = { template = "Villager", armySize = 0.35, minAttack = 0.3, maxAttack = 22, attackCD = 2.5, blow = "arrow", damage = 1 },
        catapult = { armySize = 1.3, minAttack = 0, maxAttack = 32, attackCD = 4, blow = "stone", damage = 2 },
        boss = { template = "Boss", armySize = 0.77, minAttack = 0, maxAttack = 2, attackCD = 1.6, blow = "area", damage = 3 },
    },
    attackers = {
        { name = "Attack_Left", troop = "NormalTroop", kind = "swordsman", count = 20, columns = 5, spacing = 1.1,
          at = { -9, 0, -16 }, march = { -9, 0, -3 }, hp = 60,
          targets = { "Defend_Left", "Defend_Right" }, rally = { -10, 0, 5 } },
        { name = "Attack_Center", troop = "NormalTroop", kind = "swordsman", count = 20, columns = 5, spacing = 1.1,
          at = { 0, 0, -18 }, march = { 0, 0, -5 }, hp = 60,
          targets = { "Defend_Left", "Defend_Right" }, rally = { 0, 0, 4 } },
        { name = "Attack_Right", troop = "NormalTroop", kind = "swordsman", count = 20, columns = 5, spacing = 1.1,
          at = { 9, 0, -16 }, march = { 9, 0, -3 }, hp = 60,
          targets = { "Defend_Right", "Defend_Left" }, rally = { 10, 0, 5 } },
        { name = "Attack_Archers", troop = "NormalTroop", kind = "archer", count = 12, columns = 6, spacing = 1.1,
          at = { 0, 0, -24 }, march = { 0, 0, -10 }, hp = 36, reach = 14,
          targets = { "Defend_Archers", "Defend_Left", "Defend_Right" }, rally = { 0, 0, -4 } },
        { name = "Attack_Catapults", troop = "NormalTroop", kind = "catapult", placed = "Catapults",
          at = { 5, 0, -12 }, hp = 30, canMove = false, reach = 32,
          targets = { "Defend_Archers", "Defend_Left", "Defend_Right" } },
        { name = "Attack_Boss", troop = "BossTroop", kind = "boss", count = 1, columns = 1, spacing = 1,
          at = { -16, 0, -20 }, march = { -16, 0, -5 }, hp = 40,
          targets = { "Defend_Left", "Defend_Right" }, rally = { -17, 0, 4 } },
    },
    defenders = {
        { name = "Defend_Left", troop = "NormalTroop", kind = "villager", count = 15, columns = 5, spacing = 1.1,
          at = { -9, 0, 9 }, hp = 45,
          targets = { "Attack_Left", "Attack_Center", "Attack_Boss", "Attack_Right", "Attack_Archers", "Attack_Catapults" },
          rally = { -9, 0, 9 } },
        { name = "Defend_Right", troop = "NormalTroop", kind = "villager", count = 15, columns = 5, spacing = 1.1,
          at = { 9, 0, 9 }, hp = 45,
          targets = { "Attack_Right", "Attack_Center", "Attack_Left", "Attack_Archers", "Attack_Boss", "Attack_Catapults" },
          rally = { 9, 0, 9 } },
        { name = "Defend_Archers", troop = "NormalTroop", kind = "wallArcher", count = 8, columns = 8, spacing = 1.2,
          at = { 0, 3.5, 14 }, hp = 24, canMove = false, reach = 22 },
    },
}
