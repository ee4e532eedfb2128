-- Opening and closing the level's panels through the host's panel manager, which keeps their draw order.
-- A panel's template is Prefabs/ui/NAME; the manager gives it a Lua behaviour that calls the global table
-- NAME's Awake with the panel's object, where the panel binds its buttons.
local M = {}

local Util = Norvale.Util

local function manager()
  local m = Norvale.LuaHelper.GetPanelManager()
  if m == nil then Util.LogError("panels: no panel manager") end
  return m
end

function M.Open(name)
  local m = manager()
  if m == nil then return nil end
  local template = Norvale.LevelLoader.Template("Prefabs/ui/" .. name)
  if template == nil then
    Util.LogError("panels: no template Prefabs/ui/" .. name)
    return nil
  end
  return m:TransformPanel(name, template)
end

function M.Close(name)
  local m = manager()
  if m ~= nil then m:ClosePanel(name) end
end

--- Binds the button object at `path` under the panel to `fn`.
function M.OnClick(panel, path, fn)
  local obj = panel.Transform:Find(path)
  if obj == nil then
    Util.LogError("panels: " .. panel.Name .. " has no button " .. path)
    return
  end
  local behaviour = panel:GetComponent("LuaBehaviour")
  behaviour:AddClick(obj.SceneObject:GetComponent("Button"), fn)
end

function M.SetText(panel, path, text)
  local obj = panel.Transform:Find(path)
  if obj ~= nil then obj.SceneObject:GetComponent("Text").text = text end
end

return M
