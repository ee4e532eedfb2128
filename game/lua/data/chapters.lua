-- The chapters of the chapter list. Each is one of three variants of the level, which differ in their waves
-- and their mix of enemies, and later chapters make the enemies tougher. A chapter opens once the chapter
-- before it has been won. The battle reads a chapter through battle.flow.Start's chapter table.
local waves = require("battle.waves")

local M = {}

-- kind, wave (0-based), position on the ground: the same form as battle.waves' own layout.
M.variants = {
  -- The level as it was first built: three waves of every kind.
  yard = { map = "map_yard", mix = "mix_basic", waves = 3, layout = waves.layout },
  -- Four waves, mostly chasers coming from every side.
  swarm = { map = "map_swarm", mix = "mix_swarm", waves = 4, layout = {
    { "chaser", 0, -3.5, 5.5 }, { "chaser", 0, 3.5, 5.5 }, { "chaser", 0, -2.0, 7.0 }, { "chaser", 0, 2.0, 7.0 },
    { "chaser", 1, -4.0, 3.0 }, { "chaser", 1, 4.0, 3.0 }, { "chaser", 1, -3.0, 6.5 }, { "chaser", 1, 3.0, 6.5 }, { "shooter", 1, 0.0, 7.0 },
    { "chaser", 2, -3.5, 6.0 }, { "chaser", 2, 3.5, 6.0 }, { "dasher", 2, -2.5, 4.0 }, { "dasher", 2, 2.5, 4.0 },
    { "chaser", 3, -4.0, 6.5 }, { "chaser", 3, 4.0, 6.5 }, { "chaser", 3, -1.5, 7.0 }, { "chaser", 3, 1.5, 7.0 },
    { "chaser", 3, -4.0, 2.5 }, { "chaser", 3, 4.0, 2.5 },
  } },
  -- Three waves of dashers backed by shooters.
  rush = { map = "map_rush", mix = "mix_rush", waves = 3, layout = {
    { "dasher", 0, -3.0, 5.5 }, { "dasher", 0, 3.0, 5.5 }, { "shooter", 0, 0.0, 7.0 },
    { "dasher", 1, -3.5, 4.0 }, { "dasher", 1, 3.5, 4.0 }, { "shooter", 1, -2.0, 7.0 }, { "shooter", 1, 2.0, 7.0 },
    { "dasher", 2, -3.5, 6.0 }, { "dasher", 2, 3.5, 6.0 }, { "dasher", 2, 0.0, 4.5 },
    { "shooter", 2, -3.0, 7.0 }, { "shooter", 2, 3.0, 7.0 }, { "chaser", 2, 0.0, 6.5 },
  } },
}

M.order = { "yard", "swarm", "rush" }
M.count = 24
-- Every round of the three variants makes the enemies this much tougher.
M.hpStep = 0.15

--- Chapter `n` (1-based), or nil outside the list: { n, variant, hpScale, map, mix, waves, layout }.
function M.Get(n)
  if type(n) ~= "number" or n < 1 or n > M.count or n ~= math.floor(n) then return nil end
  local name = M.order[(n - 1) % #M.order + 1]
  local v = M.variants[name]
  local round = math.floor((n - 1) / #M.order)
  return { n = n, variant = name, hpScale = 1 + M.hpStep * round, map = v.map, mix = v.mix, waves = v.waves, layout = v.layout }
end

--- Whether chapter `n` may be played: the first always, any other once the one before it was won.
function M.Open(n, cleared)
  return n >= 1 and n <= M.count and n <= (cleared or 0) + 1
end

--- The chapter to offer a player who has won `cleared` chapters: the first not yet won (the last once all are).
function M.Next(cleared)
  return math.max(1, math.min((cleared or 0) + 1, M.count))
end

return M
