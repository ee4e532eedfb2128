-- Opening and closing the game's panels through the host's panel manager, which keeps their draw order.
-- A panel's template is Prefabs/ui/NAME; the manager gives it a Lua behaviour that calls the global table
-- NAME's Awake with the panel's object, where the panel binds its buttons. A panel opened later is drawn
-- above the ones before it and, with its full-screen background, takes the pointer from them.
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

--- The object at `path` below `panel` (a scene object), or nil with an error in the log.
function M.Find(panel, path)
  local t = panel.Transform:Find(path)
  if t == nil then
    Util.LogError("panels: " .. panel.Name .. " has no " .. path)
    return nil
  end
  return t.SceneObject
end

-- The Lua behaviour of the panel that holds `obj` (the object itself or its nearest ancestor with one).
local function behaviourOf(obj)
  local at = obj
  while at ~= nil do
    local b = at:GetComponent("LuaBehaviour")
    if b ~= nil then return b end
    local parent = at.Transform.Parent
    at = parent and parent.SceneObject or nil
  end
  Util.LogError("panels: " .. obj.Name .. " is on no panel")
  return nil
end

--- Binds the button object at `path` below `root` (a panel or any object on one) to `fn`; a click plays
--- the button sound.
function M.OnClick(root, path, fn)
  local obj = M.Find(root, path)
  if obj ~= nil then M.OnClickObject(obj, fn) end
end

--- Binds a button object itself (one made at run time on a panel) to `fn`.
function M.OnClickObject(obj, fn)
  local behaviour = behaviourOf(obj)
  if behaviour ~= nil then behaviour:AddClick(obj:GetComponent("Button"), fn) end
end

function M.SetText(panel, path, text)
  local obj = M.Find(panel, path)
  if obj ~= nil then obj:GetComponent("Text").text = text end
end

--- Shows the localised text `key` at `path` (the object itself when `path` is nil), formatted with `values`.
--- The text then follows every change of language by itself.
function M.Key(panel, path, key, values)
  local obj = path and M.Find(panel, path) or panel
  if obj == nil then return end
  local adapter = obj:GetComponent("LanguageTextAdapter")
  if adapter == nil then
    Util.LogError("panels: " .. obj.Name .. " has no localised text")
    return
  end
  adapter.values = values or {}
  adapter.key = key
end

function M.SetInteractable(panel, path, on)
  local obj = M.Find(panel, path)
  if obj ~= nil then obj:GetComponent("Button").Interactable = on end
end

return M
