-- The game's one source of random numbers: the host's seeded source, so that a seed replays a run exactly.
-- Lua's own math.random is never used; it would draw outside the seed and break the replay.
local host = Norvale.GameRandom
assert(host ~= nil, "the host's seeded random source Norvale.GameRandom is missing")

local M = {}

--- A number in [0, 1).
function M.Value() return host.Value() end

--- A number in [min, max).
function M.Range(min, max) return host.Range(min, max) end

--- An integer in [min, maxExclusive).
function M.RangeInt(min, maxExclusive) return host.RangeInt(min, maxExclusive) end

--- One entry of a list, or nil for an empty one.
function M.Pick(list)
  if #list == 0 then return nil end
  return list[M.RangeInt(1, #list + 1)]
end

return M
