-- Fast member access for host objects: vector-valued properties are read and written through FFI calls
-- straight into host accessors, which the JIT compiles into the script's own trace. Everything else falls
-- back to the native __index/__newindex. The ffi module stays private to this file.
local ffi, pending, protect, Vector2, Vector3, Vector4, Quaternion, Color = ...
local cast, rawget, type, getmt, setmetatable, error = ffi.cast, rawget, type, getmetatable, setmetatable, error
local intp = ffi.typeof("int*")
local getter_t = ffi.typeof("int(*)(int, int, float*)")
local setter_t = ffi.typeof("int(*)(int, int, float, float, float, float)")
local buf = ffi.new("float[4]")

local function num(v) return type(v) == "number" end

-- Per kind: build the script value from the buffer, and read a script value into four numbers.
local kinds = {
  [0] = { make = function(b) return setmetatable({ x = b[0], y = b[1] }, Vector2) end,
          read = function(v) local x, y = rawget(v, "x"), rawget(v, "y") if num(x) and num(y) then return x, y, 0, 0 end end },
  [1] = { make = function(b) return setmetatable({ x = b[0], y = b[1], z = b[2] }, Vector3) end,
          read = function(v) local x, y, z = rawget(v, "x"), rawget(v, "y"), rawget(v, "z") if num(x) and num(y) and num(z) then return x, y, z, 0 end end },
  [2] = { make = function(b) return setmetatable({ x = b[0], y = b[1], z = b[2], w = b[3] }, Vector4) end,
          read = function(v) local x, y, z, w = rawget(v, "x"), rawget(v, "y"), rawget(v, "z"), rawget(v, "w") if num(x) and num(y) and num(z) and num(w) then return x, y, z, w end end },
  [3] = { make = function(b) return setmetatable({ x = b[0], y = b[1], z = b[2], w = b[3] }, Quaternion) end,
          read = function(v) local x, y, z, w = rawget(v, "x"), rawget(v, "y"), rawget(v, "z"), rawget(v, "w") if num(x) and num(y) and num(z) and num(w) then return x, y, z, w end end },
  [4] = { make = function(b) return setmetatable({ r = b[0], g = b[1], b = b[2], a = b[3] }, Color) end,
          read = function(v) local r, g, b, a = rawget(v, "r"), rawget(v, "g"), rawget(v, "b"), rawget(v, "a")
                  if a == nil then a = 1 end
                  if num(r) and num(g) and num(b) and num(a) then return r, g, b, a end end },
}
for _, k in pairs(kinds) do protect(k.make) protect(k.read) end

-- fast: name -> { kind, getter pointer, setter pointer } for the class's vector properties.
local function make_access(cindex, cnewindex, cls, fast, sid)
  local fget, fset = {}, {}
  for name, f in pairs(fast) do
    local k = kinds[f[1]]
    if f[2] then fget[name] = { fn = cast(getter_t, f[2]), make = k.make } end
    if f[3] then fset[name] = { fn = cast(setter_t, f[3]), read = k.read } end
  end
  local function index(u, key)
    local m = rawget(cls, key)
    if m ~= nil then return m end
    local f = fget[key]
    -- Only our own userdata of this class carry this class table as their visible metatable.
    if f ~= nil and getmt(u) == cls then
      if f.fn(sid, cast(intp, u)[1], buf) ~= 0 then error(pending(), 2) end
      return f.make(buf)
    end
    return cindex(u, key)
  end
  local function newindex(u, key, value)
    local f = fset[key]
    if f ~= nil and type(value) == "table" and getmt(u) == cls then
      local x, y, z, w = f.read(value)
      if x ~= nil then
        if f.fn(sid, cast(intp, u)[1], x, y, z, w) ~= 0 then error(pending(), 2) end
        return
      end
    end
    return cnewindex(u, key, value)
  end
  protect(index)
  protect(newindex)
  return index, newindex
end
protect(make_access)
return make_access
