-- The three waves of the level and the rules of its end. The host's enemy controller runs the waves
-- (it shows wave N+1 two seconds after the last enemy of wave N died); this module says who stands where
-- in which wave, and reads the controller's progress back as events for the level flow.
local stats = require("data.stats")

local M = {}

M.count = 3

-- kind, wave (0-based, as the controller counts), position on the ground.
M.layout = {
  { "chaser", 0, -3.0, 5.0 }, { "chaser", 0, 3.0, 5.5 }, { "shooter", 0, 0.0, 6.5 },
  { "chaser", 1, -3.5, 6.0 }, { "shooter", 1, 3.5, 6.5 }, { "dasher", 1, 0.0, 4.5 }, { "chaser", 1, 2.5, 2.0 },
  { "chaser", 2, -3.0, 6.0 }, { "chaser", 2, 3.0, 6.0 }, { "shooter", 2, -2.0, 7.0 }, { "shooter", 2, 2.0, 7.0 },
  { "dasher", 2, -3.5, 3.0 }, { "dasher", 2, 3.5, 3.0 },
}

-- The level's own waves, which a chapter may replace for one battle.
local own = { layout = M.layout, count = M.count }

-- Every enemy's hit points are its kind's times this (a later chapter's enemies are tougher).
M.hpScale = 1

--- Plays a chapter's waves: `layout` in the form of M.layout over `count` waves, enemies' hit points
--- scaled by `hpScale`. Without a layout the level's own waves come back.
function M.Use(layout, count, hpScale)
  M.layout = layout or own.layout
  M.count = layout and (count or 0) or own.count
  M.hpScale = hpScale or 1
end

--- The entries of one wave (0-based).
function M.Of(wave)
  local out = {}
  for _, e in ipairs(M.layout) do
    if e[2] == wave then out[#out + 1] = { kind = e[1], wave = e[2], x = e[3], z = e[4], hpScale = M.hpScale } end
  end
  return out
end

--- The entries of every wave, in wave order.
function M.All()
  local out = {}
  for w = 0, M.count - 1 do
    for _, e in ipairs(M.Of(w)) do out[#out + 1] = e end
  end
  return out
end

--- Every wave must have someone in it, or the controller never reaches the next one.
function M.Check()
  for w = 0, M.count - 1 do
    if #M.Of(w) == 0 then return false, "wave " .. (w + 1) .. " is empty" end
  end
  return true
end

--- A tracker that turns the controller's wave index and death count into events.
function M.Tracker()
  return { shown = -1, total = #M.layout }
end

--- The 1-based number of a wave that just started, or nil: each start is reported once, in order.
function M.Started(tracker, controllerWave)
  if controllerWave > tracker.shown and controllerWave < M.count then
    tracker.shown = tracker.shown + 1
    return tracker.shown + 1
  end
  return nil
end

--- Whether every enemy of every wave is dead.
function M.Cleared(tracker, dead)
  return dead >= tracker.total
end

--- The player's hit points when wave `n` (1-based) starts: every wave after the first gives back a share of
--- the full points, never past them, so a clean wave is rewarded and a damaged player gets a chance.
function M.HealAtWave(n, hp, hpMax)
  if n <= 1 or hp <= 0 then return hp end
  return math.min(hpMax, hp + math.floor(hpMax * stats.player.waveHeal + 0.5))
end

--- The coins a battle with `kills` kills gives.
function M.Coins(kills)
  return kills * stats.coinsPerKill
end

--- The result line of a battle, as the log and the tests read it.
function M.ResultLine(won, kills, coins, seconds)
  return string.format("Battle %s: kills=%d coins=%d time=%.1f", won and "won" or "lost", kills, coins, seconds)
end

return M
