-- The hero's upgrades, bought with coins on the Hero page: their levels, prices and what they change in
-- a battle. The battle gets the result of Boost as battle.flow.Start's chapter.boost.
local stats = require("data.stats")

local M = {}

M.order = { "attack", "hp", "rate", "skill" }

M.kinds = {
  attack = { max = 5, costs = { 60, 120, 180, 260, 360 } },   -- +20 % damage a level
  hp     = { max = 5, costs = { 50, 100, 160, 230, 320 } },   -- +40 hit points a level
  rate   = { max = 5, costs = { 80, 140, 200, 280, 380 } },   -- 8 % less time between shots a level
  skill  = { max = 1, costs = { 200 } },                      -- the triple shot
}

--- The price of the next level of `kind` at level `level`, or nil at the top (or for no such kind).
function M.Cost(kind, level)
  local k = M.kinds[kind]
  if k == nil or level >= k.max then return nil end
  return k.costs[level + 1]
end

--- What the levels (kind -> level) change in a battle.
function M.Boost(levels)
  levels = levels or {}
  local a, h, r, s = levels.attack or 0, levels.hp or 0, levels.rate or 0, levels.skill or 0
  return {
    damageScale = 1 + 0.2 * a,
    hp = stats.player.hp + 40 * h,
    fireInterval = math.floor(stats.player.fireInterval * (1 - 0.08 * r) * 1000 + 0.5) / 1000,
    tripleShot = s >= 1,
  }
end

return M
