-- The numbers of the level: actors, their attacks and the bullets they fire. Distances are world units,
-- speeds world units per second, times seconds.
local M = {}

M.player = {
  hp = 300,
  fireInterval = 0.24,
  -- The auto-fire walks this cycle, one entry per shot.
  fireCycle = { "basic", "basic", "wave", "basic", "seeker" },
  waterSlow = 0.5,
  -- The share of the full hit points every wave after the first gives back.
  waveHeal = 0.3,
}

-- Bullets: trajectory (BattleUtils.BulletMoveType), shape (GameDefine.BulletShape), size, reach, hit rules.
M.bullets = {
  basic  = { prefab = "bullet_player", move = 1, shape = 0, size = { 0.18, 0.18, 0.18 }, speed = 14, range = 12,
             damage = 12, pierce = 0, bounce = 1, sound = "shoot" },
  wave   = { prefab = "bullet_wave", move = 6, shape = 1, size = { 0.5, 0.3, 0.25 }, speed = 8, range = 11,
             damage = 8, pierce = 2, bounce = 0, sineRadius = 1.2, sinePeriod = 600, sound = "shoot" },
  seeker = { prefab = "bullet_seeker", move = 7, shape = 0, size = { 0.22, 0.22, 0.22 }, speed = 7, range = 16,
             damage = 16, pierce = 0, bounce = 0, turnRate = 360, delay = 80, sound = "shoot" },
  fan    = { prefab = "bullet_enemy", move = 1, shape = 0, size = { 0.16, 0.16, 0.16 }, speed = 4.5, range = 12,
             damage = 10, pierce = 0, bounce = 1, effect = "hurt", sound = "enemy_shot" },
  lob    = { prefab = "bullet_lob", move = 2, shape = 0, size = { 0.45, 0.45, 0.45 }, speed = 5, range = 10,
             damage = 14, pierce = 0, bounce = 0, height = 2.2, effect = "frozen", sound = "enemy_shot" },
  strike = { prefab = "strike_area", move = 0, shape = 2, size = { 1.3, 1.0, 120 }, speed = 0, range = 0,
             damage = 30, pierce = 9, bounce = 0, duration = 0.12, effect = "hitback", heavy = true, sound = "strike" },
  rush   = { prefab = "rush_area", move = 0, shape = 3, size = { 0.45, 3.2, 0 }, speed = 0, range = 0,
             damage = 32, pierce = 9, bounce = 0, duration = 0.3, effect = "stiff", heavy = true, sound = "strike" },
  quake  = { prefab = "bullet_quake", move = 8, shape = 0, size = { 0.3, 0.3, 0.3 }, speed = 5, range = 6,
             damage = 10, pierce = 0, bounce = 0, hops = 3, hopLength = 1.6, height = 0.8, effect = "hurt", sound = "enemy_shot" },
}

-- Hurt reactions (bits of the player's hurt machine) with their durations and push-back.
M.effects = {
  hurt    = { bits = 1,  duration = 0.15, back = 0 },
  stiff   = { bits = 2,  duration = 0.3,  back = 0 },
  hitback = { bits = 4,  duration = 0.2,  back = 1.0 },
  frozen  = { bits = 16, duration = 0.6,  back = 0 },
}

M.enemies = {
  chaser  = { prefab = "enemy_chaser", hp = 60, reach = 1.25, warn = 0.7, rest = 0.6 },
  shooter = { prefab = "enemy_shooter", hp = 54, keepAway = 4.5, fireEvery = 2.0 },
  dasher  = { prefab = "enemy_dasher", hp = 66, reach = 3.4, warn = 0.6, dash = 3.2, dashTime = 0.3, rest = 1.0 },
}

-- Coins the host drops for every enemy killed.
M.coinsPerKill = 10
-- A hit on the player at least this strong shakes the camera.
M.heavyHit = 12

return M
