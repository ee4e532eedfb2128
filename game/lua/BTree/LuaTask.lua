-- Behaviour-tree tasks written in Lua.
--
-- A tree asset holds generic LuaAction and LuaCondition tasks, each with a TaskName and typed
-- parameters. The host forwards every life-cycle call of such a task to the functions below; they
-- dispatch on the task's TaskName to the handler registered under that name:
--
--   local LuaTask = require('BTree.LuaTask')
--   LuaTask.Register("Chase", {
--     OnUpdate = function(task, node)                 -- an Update action: polled every tick
--       local state = LuaTask.StateOf(task)            -- per-run table, dropped when the run stops
--       state.t = (state.t or 0) + 1
--       return state.t >= task:GetParameter("ticks") and 1 or 2
--     end,
--   })
--
-- A handler is a table; every function is optional and receives (task, node), node being the agent's
-- scene object:
--   OnInit       once per task instance (actions and conditions)
--   OnEnter      first execution of an action since its last stop
--   OnExecute    Execute actions: return true (success) or false (failure)
--   OnUpdate     Update actions: return 0 (failure), 1 (success) or anything else (keep running)
--   OnCoroutine  Coroutine actions: start the work; call task:End(true/false) when it is done
--   OnStop       the action ended or was interrupted
--   OnPause      the tree was paused while the action ran
--   OnCheck      conditions: return true or false
-- A task whose name has no handler answers failure (false, or 0 for OnUpdate) and is reported once.

LuaTask = LuaTask or {}
local LuaTask = LuaTask

-- Registrations survive a reload of this file.
local handlers = LuaTask.handlers or {}
LuaTask.handlers = handlers
-- Held strongly, and dropped when a run stops: a task reaches Lua as a userdata that lives only while Lua
-- refers to it, so a weak key would lose a run's state whenever the collector happened to run, and the run
-- would start over at a moment no seed decides.
local runs = {}
local reported = {}

local function warn(message)
  local util = Norvale and Norvale.Util
  if util and util.LogWarning then util.LogWarning(message) else print(message) end
end

-- The handler of the task's name; a missing one is reported once per name.
local function handlerOf(task)
  local name = task.TaskName
  local h = handlers[name]
  if h == nil and not reported[name] then
    reported[name] = true
    warn("LuaTask: no handler registered for task '" .. tostring(name) .. "'")
  end
  return h
end

local function call(task, node, fname, default)
  local h = handlerOf(task)
  local f = h and h[fname]
  if f == nil then return default end
  return f(task, node)
end

--- Registers (or, with nil, removes) the handler of the tasks named `name`; returns the handler.
function LuaTask.Register(name, handler)
  if type(name) ~= "string" or name == "" then error("LuaTask.Register: the task name must be a non-empty string", 2) end
  if handler ~= nil and type(handler) ~= "table" then error("LuaTask.Register: the handler of '" .. name .. "' must be a table", 2) end
  handlers[name] = handler
  reported[name] = nil
  return handler
end

--- A table private to the task's current run (for actions) or to the task (for conditions).
function LuaTask.StateOf(task)
  local s = runs[task]
  if s == nil then
    s = {}
    runs[task] = s
  end
  return s
end

-- The functions the host calls.

function LuaTask.OnInit_Action(taskName, node, task) call(task, node, "OnInit") end
function LuaTask.OnInit_Condition(taskName, node, task) call(task, node, "OnInit") end
function LuaTask.OnEnter(task, node) call(task, node, "OnEnter") end
function LuaTask.OnExecute(task, node) return call(task, node, "OnExecute", false) and true or false end
function LuaTask.OnUpdate(task, node) return call(task, node, "OnUpdate", 0) end
function LuaTask.OnCoroutine(task, node) call(task, node, "OnCoroutine") end
function LuaTask.OnPause(task, node) call(task, node, "OnPause") end
function LuaTask.OnCheck(task, node) return call(task, node, "OnCheck", false) and true or false end

function LuaTask.OnStop(task, node)
  call(task, node, "OnStop")
  runs[task] = nil
end

--- A short description of the task for tools.
function LuaTask.GetDesc(task)
  return "Lua " .. tostring(task.TaskName)
end

return LuaTask
