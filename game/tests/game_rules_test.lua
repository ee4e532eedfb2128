-- The level's rules as the game's own modules decide them: damage, hurt reactions, waves and rewards.
-- Run with ./norvale test-lua game (./test runs it too).

local damage = require("battle.damage")
local waves = require("battle.waves")
local stats = require("data.stats")
local rand = require("util.rand")

local function eq(got, want, what)
  if got ~= want then error(string.format("%s: got %s, want %s", what, tostring(got), tostring(want)), 2) end
end

-- Damage: the bullet's points times the host's coefficient, rounded, at least one point.
local kind = { damage = 10 }
for _, case in ipairs({ { nil, 10 }, { 0, 10 }, { -1, 10 }, { 1, 10 }, { 0.5, 5 }, { 0.44, 4 }, { 1.55, 16 }, { 0.01, 1 } }) do
  eq(damage.Amount(kind, case[1]), case[2], "damage with coefficient " .. tostring(case[1]))
end
local hp, dead = damage.Apply(30, 12)
eq(hp, 18, "hit points after a hit") eq(dead, false, "a hit that leaves points does not kill")
hp, dead = damage.Apply(10, 12)
eq(hp, 0, "hit points never go below zero") eq(dead, true, "a hit taking the last points kills")
hp, dead = damage.Apply(12, 12)
eq(hp, 0, "an exact hit empties") eq(dead, true, "an exact hit kills")

-- Hurt reactions: the chaser's strike pushes back, the lob freezes, a plain shot only hurts.
eq(damage.Reaction(stats.bullets.strike).bits, 4, "the strike's reaction is the hit-back")
eq(damage.Reaction(stats.bullets.lob).bits, 16, "the lob's reaction is the freeze")
eq(damage.Reaction(stats.bullets.fan).bits, 1, "the fan's reaction is the plain hurt")
eq(damage.Reaction(stats.bullets.basic), nil, "the player's shot carries no reaction")
eq(damage.IsHeavy(stats.bullets.strike, 1), true, "a heavy attack shakes however little it takes")
eq(damage.IsHeavy(stats.bullets.fan, stats.heavyHit - 1), false, "a light hit below the threshold does not shake")
eq(damage.IsHeavy(stats.bullets.fan, stats.heavyHit), true, "a light hit at the threshold shakes")

-- Waves: three, none empty, every enemy kind in play, listed in wave order.
eq(waves.count, 3, "the level has three waves")
assert(waves.Check(), "every wave has enemies")
local all = waves.All()
eq(#all, #waves.layout, "every layout entry is spawned once")
local kinds = {}
for i, e in ipairs(all) do
  kinds[e.kind] = true
  if i > 1 then assert(all[i - 1].wave <= e.wave, "entries come in wave order") end
  assert(stats.enemies[e.kind], "the kind " .. e.kind .. " has numbers")
  assert(math.abs(e.x) < 5 and math.abs(e.z) < 8, "entry " .. i .. " stands inside the walls")
end
assert(kinds.chaser and kinds.shooter and kinds.dasher, "all three kinds appear")

-- A new wave gives back a share of the full points: not at the first, never past the full, never to the dead.
local heal = math.floor(100 * stats.player.waveHeal + 0.5)
assert(heal > 0 and heal < 100, "a wave heals part of the points")
for _, case in ipairs({ { 1, 40, 40 }, { 2, 40, 40 + heal }, { 3, 40, 40 + heal }, { 2, 100 - heal + 1, 100 },
                        { 3, 100, 100 }, { 2, 0, 0 } }) do
  eq(waves.HealAtWave(case[1], case[2], 100), case[3], string.format("wave %d with %d points", case[1], case[2]))
end

-- The controller's wave index (-1 before the first) becomes one start per wave, in order, never past the last.
local tracker = waves.Tracker()
local heard = {}
for _, index in ipairs({ -1, -1, 0, 0, 1, 1, 2, 2, 3 }) do
  local n = waves.Started(tracker, index)
  if n then heard[#heard + 1] = n end
end
eq(table.concat(heard, ","), "1,2,3", "each wave start is reported once")
eq(waves.Cleared(tracker, #waves.layout - 1), false, "one enemy left is not cleared")
eq(waves.Cleared(tracker, #waves.layout), true, "all dead is cleared")

-- Rewards and the result line the tests and the log read.
eq(waves.Coins(13), 130, "ten coins per kill")
eq(waves.ResultLine(true, 13, 130, 41.25), "Battle won: kills=13 coins=130 time=41.3", "the won line")
eq(waves.ResultLine(false, 2, 0, 9.0), "Battle lost: kills=2 coins=0 time=9.0", "the lost line")

-- The random source stays in its ranges.
for _ = 1, 200 do
  local i = rand.RangeInt(1, 4)
  assert(i >= 1 and i < 4 and i == math.floor(i), "RangeInt stays in [1, 4)")
  local f = rand.Range(-2, 3)
  assert(f >= -2 and f < 3, "Range stays in [-2, 3)")
end
eq(rand.Pick({}), nil, "picking from nothing gives nil")

-- Every draw comes from the host's seeded source (which counts them), never from Lua's own.
local luaRandom = math.random
math.random = function() error("the game drew from math.random", 2) end
local before = Norvale.GameRandom.Draws
rand.Value() rand.Range(0, 1) rand.RangeInt(0, 10) rand.Pick({ 1, 2, 3 })
math.random = luaRandom
eq(Norvale.GameRandom.Draws - before, 4, "draws taken from the seeded source")

print("game rules: ok")
