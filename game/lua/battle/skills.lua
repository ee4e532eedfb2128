-- Skills written in Lua. A LuaSkill component in a template names its skill; the host runs it through the
-- skill protocol (a player's skill state or an enemy's skill task) and calls the functions of the global
-- table LuaSkill below with the skill, which dispatch to the handler registered under that name:
--   OnStart(skill) -> bool    OnUpdate(skill) -> phase (0 ends)    OnFire(skill) -> phase    OnStop(skill)
-- The skill carries caster, target, frame, executeTime and phase of the call.
local M = {}

local handlers = {}

function M.Register(name, handler)
  if type(name) ~= "string" or name == "" then error("skills.Register: the skill name must be a non-empty string", 2) end
  handlers[name] = handler
end

local function call(skill, fname, default)
  local h = handlers[skill.skillName]
  local f = h and h[fname]
  if f == nil then return default end
  return f(skill)
end

-- The host looks these up by name.
LuaSkill = {
  OnStart = function(skill) return call(skill, "OnStart", true) and true or false end,
  OnUpdate = function(skill) return call(skill, "OnUpdate", 0) end,
  OnFire = function(skill) return call(skill, "OnFire", 1) end,
  OnStop = function(skill) call(skill, "OnStop", nil) end,
}

return M
