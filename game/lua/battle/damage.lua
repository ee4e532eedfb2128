-- How much a hit takes: the bullet's damage scaled by the coefficient the host reports (pierced targets
-- and hops lower it), never below one point; and what the hit does to the one it hits.
local stats = require("data.stats")

local M = {}

--- The points a hit of `kind` takes with the host's `coefficient` (nil or <= 0 counts as 1).
function M.Amount(kind, coefficient)
  local c = coefficient
  if c == nil or c <= 0 then c = 1 end
  local amount = math.floor(kind.damage * c + 0.5)
  if amount < 1 then amount = 1 end
  return amount
end

--- Hit points after taking `amount` from `hp`, and whether that killed: never below zero.
function M.Apply(hp, amount)
  local left = hp - amount
  if left <= 0 then return 0, true end
  return left, false
end

--- The hurt reaction of a hit: bits, seconds and push-back, or nil for none.
function M.Reaction(kind)
  return kind.effect and stats.effects[kind.effect] or nil
end

--- Whether a hit on the player is heavy enough to shake the camera.
function M.IsHeavy(kind, amount)
  return kind.heavy == true or amount >= stats.heavyHit
end

return M
