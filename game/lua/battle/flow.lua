-- The level from "Start" to the result: loads the battle scene beside the start scene, sets up the player,
-- the enemies and the HUD, follows the enemy controller's waves, and ends with the result panel (all waves
-- cleared and the coins collected) or the defeat panel (the player died).
local stats = require("data.stats")
local waves = require("battle.waves")
local bullets = require("battle.bullets")
local actors = require("battle.actors")
local arena = require("battle.arena")
local player = require("battle.player")
local enemies = require("battle.enemies")
local hud = require("battle.hud")
local effects = require("battle.effects")
local sound = require("sound.sound")

local M = {}

local Util = Norvale.Util
local SceneObject = Engine.Core.SceneObject

local battle       -- the running battle, nil outside one
local onEnd        -- function(won, summary) given by the caller

local function startSceneView(shown)
  for _, path in ipairs({ "Main Camera", "Canvas" }) do
    local obj = SceneObject.FindIncludingInactive(path)
    if obj ~= nil then obj:SetActive(shown) end
  end
end

local function summary()
  return { kills = battle.kills, coins = battle.coins, time = battle.time }
end

local function finish(won)
  if battle.over then return end
  battle.over = true
  local s = summary()
  Util.Log(waves.ResultLine(won, s.kills, s.coins, s.time))
  sound.Play(won and "win" or "lose")
  if onEnd then onEnd(won, s) end
end

local function onEnemyHit(enemy, amount, report)
  local at = enemy.obj.Transform.Position
  local normal = Vector3.New(-report.DirectionX, 0, -report.DirectionZ)
  hud.Number("enemy", at, amount)
  sound.Play("hit")
  effects.Show("hit_spark", Vector3.New(at.x, 0.5, at.z), 0.12)
  if enemies.Hurt(enemy, amount, normal) then
    battle.kills = battle.kills + 1
    sound.Play("death")
    effects.Show("death_burst", Vector3.New(at.x, 0.02, at.z), 0.4)
  end
end

-- What the player module reports: its shots' hits ("enemyHit", enemy, amount, the bullet's report), hits on
-- the player ("playerHit", player, amount, heavy) and its death ("playerDead", player).
local function onPlayerEvent(event, who, amount, extra)
  if battle == nil or battle.over then return end
  if event == "enemyHit" then onEnemyHit(who, amount, extra)
  elseif event == "playerHit" then
    local heavy = extra
    hud.Number("player", who.obj.Transform.Position, amount)
    hud.Health(who.data.hp, who.data.hpMax)
    if heavy and battle.camera ~= nil then battle.camera:Vibrate(3) end
  elseif event == "playerDead" then
    battle.deadAt = battle.time
  end
end

--- Loads the level and starts the battle; `finished(won, summary)` hears its end. `chapter` (optional)
--- changes the battle: `layout`, `waves` and `hpScale` its enemies (see waves.Use), `boost` the player
--- (see player.Setup). Without it the level plays its own waves with the plain player.
function M.Start(finished, chapter)
  if battle ~= nil then M.Stop() end
  onEnd = finished
  chapter = chapter or {}
  waves.Use(chapter.layout, chapter.waves, chapter.hpScale)
  local ok, problem = waves.Check()
  if not ok then error("flow: " .. problem) end
  bullets.Init()
  startSceneView(false)
  local handle = Norvale.LevelLoader.Load("battle")
  arena.Build()
  battle = { handle = handle, time = 0, kills = 0, coins = 0, over = false, tracker = waves.Tracker() }

  local controllers = SceneObject.Find("Controllers")
  battle.enemyController = controllers:GetComponent("EnemyController")
  local cam = SceneObject.Find("BattleCamera")
  battle.camera = cam:GetComponent("GameCamera")
  battle.view = cam:GetComponent("Camera")

  local me = player.Setup(SceneObject.Find("Player"), arena.InWater, chapter.boost)
  player.Listen(onPlayerEvent)
  enemies.Spawn(waves.All(), SceneObject.Find("Enemies").Transform, player.Get, player.Hurt)

  hud.Init(battle.view)
  hud.Health(me.data.hp, me.data.hpMax)
  hud.Coins(0)
  hud.Wave(1, waves.count) -- the first wave is on its way; "0 of 3" read as a broken counter
  sound.Music(true)
  Util.Log("Battle started")
end

function M.Update(dt)
  if battle == nil or battle.over then return end
  battle.time = battle.time + dt
  player.Update(dt)
  enemies.Update(arena.InWater, stats.player.waterSlow)
  effects.Update(dt)
  hud.Update(dt, battle.time)

  local n = waves.Started(battle.tracker, battle.enemyController.WaveIndex)
  if n ~= nil then
    Util.Log(string.format("Wave %d started", n))
    hud.Wave(n, waves.count)
    local me = player.Get()
    if me ~= nil and not me.dead then
      me.data.hp = waves.HealAtWave(n, me.data.hp, me.data.hpMax)
      hud.Health(me.data.hp, me.data.hpMax)
    end
  end
  local dead = battle.kills
  if dead ~= battle.dead then
    battle.dead = dead
    battle.coinsOut = waves.Coins(dead)
  end

  if battle.deadAt ~= nil and battle.time - battle.deadAt >= 1.0 then
    finish(false)
    return
  end
  if waves.Cleared(battle.tracker, dead) then
    -- The controller flies the coins to the player a second after the last death; each one that lands
    -- goes back to the pool, so the pool's idle coins count the coins collected.
    battle.clearedAt = battle.clearedAt or battle.time
    local idle = ObjectPool.GetInstance():IdleCount("coin")
    battle.idleAtClear = battle.idleAtClear or idle
    local collected = idle - battle.idleAtClear
    if collected ~= battle.coins then
      battle.coins = collected
      hud.Coins(collected)
      sound.Play("coin")
    end
    if collected >= battle.coinsOut or battle.time - battle.clearedAt > 6 then
      battle.coins = math.max(collected, 0)
      finish(true)
    end
  end
end

--- Drops the level and everything in it.
function M.Stop()
  if battle == nil then return end
  sound.Music(false)
  bullets.Clear()
  enemies.Clear()
  effects.Clear()
  player.Clear()
  actors.Clear()
  hud.Clear()
  arena.Clear()
  Norvale.LevelLoader.Unload(battle.handle)
  battle = nil
  startSceneView(true)
end

function M.Running() return battle ~= nil end

return M
