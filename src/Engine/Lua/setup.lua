-- Runs once per state, after the standard libraries. Arguments: the host's log and module loader, the
-- package paths, the error log, the fast-accessor chunk, its pending-error function, the vector metatables
-- and the host's report that the JIT fell back to the interpreter, and the function that raises a pending
-- error at its caller's line. Returns the accessor maker, the name
-- lookup and the number of traces the warm-up compiled.
local log, load, path, cpath, logerror, access, pending, V2, V3, V4, Q, C, jitfallback, raise = ...
package.path, package.cpath = path, cpath
-- ffi stays private to the fast accessors; its library state must never be collected, so the
-- registry (out of scripts' reach below) anchors it.
local ffi = require("ffi")
debug.getregistry()[-103] = ffi
-- ffi hands scripts raw memory; nothing in the game needs it and no script may crash the host.
package.preload.ffi, package.loaded.ffi = nil, nil
local select, tostring, concat = select, tostring, table.concat
print = function(...)
  local n = select('#', ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  log(concat(parts, "\t", 1, n))
end
table.insert(package.loaders, 2, load)

-- Scripts load source text only: LuaJIT does not verify bytecode, so a crafted binary chunk could
-- corrupt memory. (The host's own loader is text-only as well.)
do
  local raw_load, raw_loadfile, type, error = _G.load, loadfile, type, error
  _G.load = function(chunk, name, mode, env)
    if env ~= nil then return raw_load(chunk, name, "t", env) end
    return raw_load(chunk, name, "t")
  end
  loadstring = function(s, name) return raw_load(s, name, "t") end
  loadfile = function(file, mode, env)
    if env ~= nil then return raw_loadfile(file, "t", env) end
    return raw_loadfile(file, "t")
  end
  dofile = function(file)
    local f, e = raw_loadfile(file, "t")
    if not f then error(e, 2) end
    return f()
  end
end

local make_access, protect
-- A finalizer that raises can unwind through whatever allocated at that moment, host frames
-- included. Scripts get finalizers only through newproxy, whose finalizers therefore run protected;
-- debug.setmetatable may not put a metatable (and with it a finalizer) on a userdata.
do
  local raw_newproxy, pcall, type, rawget, getmt = newproxy, pcall, type, rawget, getmetatable
  local dsetmt, dgetmt = debug.setmetatable, debug.getmetatable
  local function handler(u, name) local v = getmt(u) return type(v) == "table" and rawget(v, name) or nil end
  local function forward(name)
    return function(a, ...)
      local h = handler(a, name)
      if h == nil and select('#', ...) > 0 then h = handler((...), name) end
      if h == nil then error("attempt to use a proxy without " .. name, 2) end
      return h(a, ...)
    end
  end
  local real = {}
  for _, name in ipairs({ "__call", "__len", "__tostring", "__concat", "__eq", "__lt", "__le", "__unm",
                          "__add", "__sub", "__mul", "__div", "__mod", "__pow" }) do
    real[name] = forward(name)
  end
  real.__index = function(u, k)
    local h = handler(u, "__index")
    if type(h) == "function" then return h(u, k) elseif h ~= nil then return h[k] end
    return nil
  end
  real.__newindex = function(u, k, v)
    local h = handler(u, "__newindex")
    if type(h) == "function" then return h(u, k, v) elseif h ~= nil then h[k] = v return end
    error("attempt to index a proxy without __newindex", 2)
  end
  real.__gc = function(u)
    local h = handler(u, "__gc")
    if h == nil then return end
    local ok, e = pcall(h, u)
    if not ok then logerror("error in __gc: " .. tostring(e)) end
  end
  newproxy = function(arg)
    if arg ~= true then return raw_newproxy(arg) end
    local u = raw_newproxy(true)
    local mt = {}
    for k, v in pairs(real) do mt[k] = v end
    mt.__metatable = {}
    dsetmt(u, mt)
    return u
  end
  debug.setmetatable = function(v, mt)
    if type(v) == "userdata" then error("debug.setmetatable cannot change the metatable of a userdata", 2) end
    return dsetmt(v, mt)
  end
  debug.getmetatable = function(v)
    if type(v) == "userdata" then return getmt(v) end
    return dgetmt(v)
  end
  local filemt = dgetmt(io.stdout)
  if filemt then filemt.__metatable = "FILE*" end

  -- The fast accessors hold FFI values; no script may reach them through the debug library.
  local protected = setmetatable({}, { __mode = "k" })
  protect = function(f) protected[f] = true end
  local getinfo, getupvalue, setupvalue, getlocal, setlocal = debug.getinfo, debug.getupvalue, debug.setupvalue, debug.getlocal, debug.setlocal
  local upvalueid, upvaluejoin = debug.upvalueid, debug.upvaluejoin
  local function frame_protected(level)
    if type(level) ~= "number" then return protected[level] end
    local info = getinfo(level + 2, "f")
    return info ~= nil and protected[info.func]
  end
  debug.getupvalue = function(f, n) if protected[f] then return nil end return getupvalue(f, n) end
  debug.setupvalue = function(f, n, v) if protected[f] then return nil end return setupvalue(f, n, v) end
  if upvalueid then debug.upvalueid = function(f, n) if protected[f] then return nil end return upvalueid(f, n) end end
  if upvaluejoin then debug.upvaluejoin = function(f1, n1, f2, n2)
    if protected[f1] or protected[f2] then error("upvaluejoin is not allowed on host functions", 2) end
    return upvaluejoin(f1, n1, f2, n2) end end
  debug.getlocal = function(a, b, c)
    if type(a) == "thread" then return getlocal(a, b, c) end
    if frame_protected(a) then return nil end
    return getlocal(a, b)
  end
  debug.setlocal = function(a, b, c, d)
    if type(a) == "thread" then return setlocal(a, b, c, d) end
    if frame_protected(a) then return nil end
    return setlocal(a, b, c)
  end
  debug.getregistry = nil
  make_access = access(ffi, pending, protect, V2, V3, V4, Q, C, raise)
end

-- The machine-code guard. A trace's machine code must lie within a jump of the VM's code; when no memory can
-- be had there, every trace aborts with "failed to allocate mcode memory" and the abort flushes all traces
-- and their penalties, so a hot loop records again every few dozen iterations, a hundred times slower than
-- the interpreter: the game would freeze. At the first such abort the guard turns the JIT off (once warned),
-- and the state goes on interpreted. jit.attach keeps one handler per event, so the guard holds the "trace"
-- slot for good and calls the script's own trace handler itself; scripts cannot detach it.
local jit_compiled = 0
do
  local jit, bit = require("jit"), require("bit")
  local raw_attach, jit_off = jit.attach, jit.off
  local bxor, rol, lshift, byte = bit.bxor, bit.rol, bit.lshift, string.byte
  local ok, vmdef = pcall(require, "jit.vmdef")
  local MCODEAL = 27  -- LuaJIT 2.1's number of the error, where its error table is not installed
  if ok and type(vmdef) == "table" and type(vmdef.traceerr) == "table" then
    for k = 0, 200 do
      if vmdef.traceerr[k] == "failed to allocate mcode memory" then MCODEAL = k break end
    end
  end
  -- jit.attach files a handler under a 29-bit hash of the event name: any name with the trace event's
  -- hash would replace the guard, so it counts as "trace" here.
  local function slot(name)
    local h = #name
    for i = 1, #name do
      local c = byte(name, i)
      if c == 0 then break end
      h = bxor(h, rol(h, 6) + c)
    end
    return lshift(h, 3)
  end
  local TRACE = slot("trace")
  local script_handler
  local failed = false
  local function guard(what, tr, func, pc, otr, oex)
    if what == "stop" then
      jit_compiled = jit_compiled + 1
    elseif what == "abort" and otr == MCODEAL then
      -- LuaJIT flushes every trace itself right after this event; flushing here would free the trace it
      -- is still aborting.
      jit_off()
      if not failed then failed = true jitfallback() end
    end
    local h = script_handler
    if h ~= nil then
      local hok, e = pcall(h, what, tr, func, pc, otr, oex)
      if not hok then logerror("error in a jit.attach trace handler: " .. tostring(e)) end
    end
  end
  raw_attach(guard, "trace")
  jit.attach = function(f, what)
    if type(f) ~= "function" then error("bad argument #1 to 'attach' (function expected, got " .. type(f) .. ")", 2) end
    if what == nil then
      if script_handler == f then script_handler = nil end
      return raw_attach(f)
    end
    if type(what) ~= "string" then error("bad argument #2 to 'attach' (string expected, got " .. type(what) .. ")", 2) end
    if slot(what) == TRACE then script_handler = f return end
    return raw_attach(f, what)
  end
  protect(jit.attach)
  protect(guard)
end

-- Warm-up: a loop hot enough to compile, so the state takes its machine-code room now, and the host learns
-- whether a trace really compiled.
do
  local x = 0
  for i = 1, 500 do x = x + i end
end
-- Looks up a dotted global name ("Module.func"), stopping at the first missing or non-table step.
return make_access, function(name)
  local v = _G
  for part in string.gmatch(name, "[^%.]+") do
    if type(v) ~= "table" then return nil end
    v = v[part]
  end
  return v
end, jit_compiled
