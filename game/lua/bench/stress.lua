-- A crowded battle for the benchmark: the level's arena, player and enemy kinds, their behaviour trees and
-- the level's bullets, at a size no wave reaches. Nothing of the game requires this file; the benchmark
-- does, once the game is running:
--   require("bench.stress").Start(100, 1000)      -- enemies, bullets kept in flight
--   require("bench.stress").Start(500, 5000, 5)   -- five times the battle on five times the ground
-- The third number multiplies the arena's area (its floor, walls, rocks, pool, the enemies' band and the
-- bullets' bounds grow by its square root on the ground), so a larger battle keeps the level's density.
-- Everyone is made to last (hit points far beyond any battle), so the crowd stays the same size and the
-- frames measured in steady state all do the same work. Every shot still goes through the level's own
-- paths: the enemies' trees strike, dash and fire volleys, the player fires at the nearest enemy, and the
-- bullets' hit reports come back through the record's TriggerCall to the same handlers the level uses.
local stats = require("data.stats")
local bullets = require("battle.bullets")
local actors = require("battle.actors")
local player = require("battle.player")
local arena = require("battle.arena")
local enemies = require("battle.enemies")
local effects = require("battle.effects")
local panels = require("ui.panels")
local rand = require("util.rand")

local M = {}

local SceneObject = Engine.Core.SceneObject
local Lasting = 1e9
local Kinds = { "chaser", "shooter", "dasher" }
-- Inside the arena's walls (x within 5, z within 8 of the centre), above the player's start.
local XMin, XMax, ZMin, ZMax = -4.5, 4.5, 1.5, 7.5
-- Bullets fired per frame at most while the crowd fills: a level never fires thousands in one frame.
local TopUpPerFrame = 200

local battle

local function layout(count, s)
  local XMin, XMax, ZMin, ZMax = XMin * s, XMax * s, ZMin * s, ZMax * s
  local cols = math.max(1, math.ceil(math.sqrt(count * (XMax - XMin) / (ZMax - ZMin))))
  local rows = math.ceil(count / cols)
  local out = {}
  for i = 0, count - 1 do
    local c, r = i % cols, math.floor(i / cols)
    out[#out + 1] = {
      kind = Kinds[i % #Kinds + 1], wave = 0,
      x = XMin + (c + 0.5) * (XMax - XMin) / cols,
      z = ZMin + (r + 0.5) * (ZMax - ZMin) / rows,
    }
  end
  return out
end

local function onPlayerEvent(event, who, amount, report)
  if event == "enemyHit" then
    enemies.Hurt(who, amount, Vector3.New(-report.DirectionX, 0, -report.DirectionZ))
  end
end

local function onPlayerHit(kind, coefficient, from)
  battle.playerHits = battle.playerHits + 1
  player.Hurt(kind, coefficient, from)
end

local function hitPlayer(shot, report)
  local from = shot.caster ~= nil and shot.caster.Position or Vector3.New(report.PointX, 0, report.PointZ)
  onPlayerHit(shot.kind, report.Coefficient, from)
end

-- Keeps `battle.bullets` in flight: the enemies' own shots count, straight fan shots from random
-- enemies make up the rest.
local function topUp()
  local crowd = battle.crowd
  local kind = stats.bullets.fan
  for _ = 1, TopUpPerFrame do
    if bullets.live >= battle.bullets then return end
    local e = crowd[rand.RangeInt(1, #crowd + 1)]
    local at = e.obj.Transform.Position
    local a = rand.Range(0, 2 * math.pi)
    bullets.Fire(kind, "enemy", e.obj.Transform, Vector3.New(at.x, 0.5, at.z), math.cos(a), math.sin(a), nil, nil, hitPlayer)
  end
end

--- Loads the arena, its area times `areaScale` (default 1), with `enemyCount` enemies and keeps `bulletCount`
--- bullets in flight from the next frame on.
function M.Start(enemyCount, bulletCount, areaScale)
  if battle ~= nil then error("stress: a battle is already running", 2) end
  if type(enemyCount) ~= "number" or enemyCount < 1 then error("stress: the enemy count must be a positive number", 2) end
  if type(bulletCount) ~= "number" or bulletCount < 0 then error("stress: the bullet count must be a number >= 0", 2) end
  areaScale = areaScale or 1
  if type(areaScale) ~= "number" or areaScale <= 0 then error("stress: the area scale must be a positive number", 2) end
  local s = math.sqrt(areaScale)
  panels.Close("TitlePanel")
  for _, path in ipairs({ "Main Camera", "Canvas" }) do
    local obj = SceneObject.FindIncludingInactive(path)
    if obj ~= nil then obj:SetActive(false) end
  end
  bullets.Init()
  battle = { handle = Norvale.LevelLoader.Load("battle"), bullets = bulletCount, playerHits = 0 }
  arena.Build(s)
  local r = bullets.mapRect
  bullets.mapRect = { r[1] * s, r[2] * s, r[3] * s, r[4] * s }
  local playerObj = SceneObject.Find("Player")
  local at = playerObj.Transform.Position
  playerObj.Transform.Position = Vector3.New(at.x * s, at.y, at.z * s)
  local me = player.Setup(playerObj, arena.InWater)
  me.data.hpMax, me.data.hp = Lasting, Lasting
  player.Listen(onPlayerEvent)
  battle.crowd = enemies.Spawn(layout(enemyCount, s), SceneObject.Find("Enemies").Transform, player.Get, onPlayerHit)
  for _, e in ipairs(battle.crowd) do e.data.hpMax, e.data.hp = Lasting, Lasting end
end

--- One frame of the crowd's script side (the game's frame hook calls it while the battle runs).
function M.Update(dt)
  if battle == nil then return end
  player.Update(dt)
  effects.Update(dt)
  topUp()
end

--- What the battle looks like now: bullets in flight, bullets fired so far, hits on the player, enemies.
function M.Counts()
  if battle == nil then return 0, 0, 0, 0 end
  return bullets.live, bullets.fired, battle.playerHits, #battle.crowd
end

return M
