-- The game's one source of random numbers. Everything random in the level takes its numbers from here,
-- so that a seed replays a run exactly: the host's seeded source when it has one, else Lua's own.
local M = {}

local host = Norvale and Norvale.GameRandom

function M.Value()
  if host then return host.Value() end
  return math.random()
end

function M.Range(min, max)
  if host then return host.Range(min, max) end
  return min + (max - min) * math.random()
end

--- An integer in [min, maxExclusive).
function M.RangeInt(min, maxExclusive)
  if host then return host.RangeInt(min, maxExclusive) end
  if maxExclusive <= min then return min end
  return math.random(min, maxExclusive - 1)
end

--- One entry of a list, or nil for an empty one.
function M.Pick(list)
  if #list == 0 then return nil end
  return list[M.RangeInt(1, #list + 1)]
end

return M
