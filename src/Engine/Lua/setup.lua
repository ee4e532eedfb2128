-- Runs once per state, after the standard libraries. Arguments: the host's log and module loader, the
-- package paths, the error log, the fast-accessor chunk, its pending-error function and the vector metatables.
local log, load, path, cpath, logerror, access, pending, V2, V3, V4, Q, C = ...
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

local make_access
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
  local function protect(f) protected[f] = true end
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
  make_access = access(ffi, pending, protect, V2, V3, V4, Q, C)
end
-- Looks up a dotted global name ("Module.func"), stopping at the first missing or non-table step.
return make_access, function(name)
  local v = _G
  for part in string.gmatch(name, "[^%.]+") do
    if type(v) ~= "table" then return nil end
    v = v[part]
  end
  return v
end
