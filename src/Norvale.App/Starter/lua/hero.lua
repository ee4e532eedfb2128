-- The hero's movement, apart from the scene so that tests/hero_test.lua can check it.
local M = { Speed = 5, Edge = 5.5 }

local function clamp(v) return math.max(-M.Edge, math.min(M.Edge, v)) end

--- The position after `dt` seconds along the unit direction (dx, dz) at `strength` (0..1) of full speed.
function M.Step(x, z, dx, dz, strength, dt)
  local s = M.Speed * strength * dt
  return clamp(x + dx * s), clamp(z + dz * s)
end

return M
