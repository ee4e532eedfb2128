-- One-shot effects (hit sparks, death bursts): pooled objects shown at a point and returned to the pool
-- after their time.
local M = {}

local pool = ObjectPool.GetInstance()
local showing = {}

function M.Show(name, at, seconds)
  local obj = pool:GetObj(name)
  obj.Transform.Position = at
  showing[#showing + 1] = { obj = obj, left = seconds }
end

function M.Update(dt)
  local i = 1
  while i <= #showing do
    local e = showing[i]
    e.left = e.left - dt
    if e.left <= 0 then
      pool:RecycleObj(e.obj)
      table.remove(showing, i)
    else
      i = i + 1
    end
  end
end

--- Forgets the effects showing now (their objects go with the level).
function M.Clear()
  for i = #showing, 1, -1 do showing[i] = nil end
end

return M
