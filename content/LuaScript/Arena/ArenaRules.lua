-- The shooting arena's rules as data: the hero, its followers, the guns, the monster kinds and the waves.
-- Distances in world units, times in seconds, speeds in units per second.

local Rules = {}

-- The text module of the arena's names (GameData/language_F/<language>/Arena.txt).
Rules.TEXTS = "Arena.txt"

Rules.HERO = {
    health = 100,
    speed = 6,
    -- A stick pushed less than this far (of its radius) does not move the hero.
    stickDeadZone = 0.15,
    -- Seconds without firing after which the hero stops facing its target and turns with its moves.
    strafeRest = 1.2,
    -- Where bullets leave the hero: right hand, at the gun's muzzle.
    muzzle = { 0.38, 1.1, 0.95 },
}

Rules.FOLLOWERS = {
    count = 2,
    -- Placed this far from the hero, on either side.
    ring = 2.5,
    -- A follower goes for a monster this near to it, and back to the hero when it strays this far from it.
    monsterNear = 4,
    masterFar = 8,
    checkInterval = 0.5,
    -- Its blow: damage to the monster it stands at, every `interval` seconds, within `reach`.
    damage = 1,
    interval = 1,
    reach = 2.8,
}

-- The guns, in the order Tab goes through them. bullet: the template of its bullet kind (Templates/<bullet>),
-- component: that bullet's component; damage per hit, seconds between shots, push: the knock-back of a hit;
-- aimHeight: the height above the target's feet its bullets fly at; life: seconds a homing bullet flies at most.
Rules.WEAPONS = {
    { id = "straight", name = "arena_gun_straight", icon = "icon_gun_straight", bullet = "Bolt", component = "BulletEntity",
      damage = 1, cooldown = 0.22, push = 2, aimHeight = 0.9 },
    { id = "ballistic", name = "arena_gun_ballistic", icon = "icon_gun_ballistic", bullet = "Shell", component = "BulletEntity",
      damage = 3, cooldown = 0.7, push = 5, aimHeight = 0.3 },
    { id = "homing", name = "arena_gun_homing", icon = "icon_gun_homing", bullet = "Seeker", component = "BulletTrack",
      damage = 2, cooldown = 0.45, push = 3, aimHeight = 2, life = 4, turn = 40 },
}

-- The monster kinds. range: where a monster stops before the hero and from which it strikes (its stop
-- distance); every `interval` seconds within range + strikeSlack it strikes for `damage`.
Rules.MONSTERS = {
    crawler = { template = "Crawler", health = 3, speed = 3.2, range = 2, damage = 4, interval = 1, shove = 2 },
    brute = { template = "Brute", health = 7, speed = 2.3, range = 2.4, damage = 9, interval = 1.4, shove = 4 },
}
Rules.STRIKE_SLACK = 0.5

-- Monsters are placed on a ring this wide around their spawn point, at a spawn point at least this far
-- from the hero, one every `spawnEvery` seconds; at most `maxAlive` stand at once.
Rules.SPAWN = { ring = 1.5, awayFromHero = 8, spawnEvery = 0.6, maxAlive = 10, firstWaveAfter = 1, nextWaveAfter = 2.5 }

-- The waves: how many of each kind. After the last one, the last one again with one more of each kind a wave.
Rules.WAVES = {
    { crawler = 3 },
    { crawler = 4, brute = 1 },
    { crawler = 5, brute = 2 },
}

function Rules.Wave(n)
    local w = Rules.WAVES[math.min(n, #Rules.WAVES)]
    local extra = math.max(0, n - #Rules.WAVES)
    local wave = {}
    for kind, count in pairs(w) do
        wave[kind] = count + extra
    end
    return wave
end

-- Monster colours written to their material's colour: at rest (the model's own colours), at the peak of a
-- hit flash (brighter, reads as white), and the glow before the death fade.
Rules.MONSTER_REST = { 1, 1, 1, 1 }
Rules.MONSTER_HIT = { 3, 3, 3, 1 }
Rules.MONSTER_GLOW = { 2.2, 1.2, 0.5, 1 }

-- The layers (ShootingLayerAndTags' id fields) the hero's bullets pass through (the floor under the figures' feet, the hero's side, other
-- bullets, the camera's see-through triggers, the dying monsters and the plain trigger areas).
Rules.BULLET_PASSES = { "layerPlayers", "layerPlayerBullets", "layerCameraFade", "layerFloor",
    "layerDefault", "layerIgnoreRaycast", "layerTransparentFX" }

return Rules
