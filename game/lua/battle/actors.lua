-- The level's characters by object id, so that a bullet's report (which names the object it hit) finds
-- the character table behind it.
local M = {}

local byId = {}

function M.Add(actor)
  byId[actor.obj.InstanceId] = actor
  return actor
end

function M.Of(obj)
  if obj == nil then return nil end
  return byId[obj.InstanceId]
end

function M.Each(kind, fn)
  for _, a in pairs(byId) do
    if kind == nil or a.kind == kind then fn(a) end
  end
end

function M.Clear()
  for id in pairs(byId) do byId[id] = nil end
end

return M
