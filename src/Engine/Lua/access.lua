-- Fast member access for host objects: vector-valued properties are read and written through FFI calls
-- straight into host accessors, which the JIT compiles into the script's own trace. Everything else falls
-- back to the native __index/__newindex. The ffi module stays private to this file.
local ffi, pending, protect, Vector2, Vector3, Vector4, Quaternion, Color, raise = ...
local cast, rawget, rawset, type, getmt, setmetatable, error = ffi.cast, rawget, rawset, type, getmetatable, setmetatable, error
local select, concat, tostring, loadstring = select, table.concat, tostring, loadstring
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

-- [LuaFast] methods: a Lua function per method that checks the arguments and calls the host through the
-- FFI, so the call compiles into the caller's trace; any other arguments go to the generic C function.
-- A signature reads "<parameters>|<required count>|<result>|<s for static>", one letter per parameter:
-- f number, i integer (converted on the host side), b boolean, 2/3/4/q/c Vector2/3/4, Quaternion, Color;
-- the result is v (nothing), f, b or a vector letter. The host function returns 0, 1 after an error, or 2 for
-- "take the generic path" (no live object, an integer out of range), always before it has done anything.
-- After an error the function tail-calls raise, a C function that raises the message at the caller's line:
-- the Lua function's own frame is gone by then, so message and traceback are the generic path's.
local vector_kind = { ["2"] = 0, ["3"] = 1, ["4"] = 2, q = 3, c = 4 }
local fields = { [0] = { "x", "y" }, { "x", "y", "z" }, { "x", "y", "z", "w" }, { "x", "y", "z", "w" }, { "r", "g", "b", "a" } }

local function method_source(params, required, result, static)
  local n, out = #params, {}
  local function line(s) out[#out + 1] = s end
  local decl = {}
  if not static then decl[1] = "int" decl[2] = "int" end
  for i = 1, n do
    local p = params:sub(i, i)
    local vk = vector_kind[p]
    if vk then for _ = 1, #fields[vk] do decl[#decl + 1] = "float" end
    elseif p == "b" then decl[#decl + 1] = "bool"
    else decl[#decl + 1] = "double" end
  end
  decl[#decl + 1] = "int"
  if result ~= "v" then decl[#decl + 1] = vector_kind[result] and "float*" or "double*" end
  line("local fn, slow, cls, sid, getmt, type, rawget, select, cast, intp, raise, out, make = ...")
  line("return function(" .. (static and "" or "u, ") .. "...)")
  line("  local k = select('#', ...)")
  line(static and "  do" or "  if getmt(u) == cls then")
  for k = n, required, -1 do
    line((k == n and "    if" or "    elseif") .. " k == " .. k .. " then")
    local names, checks, values = {}, {}, {}
    if not static then values[1] = "sid" values[2] = "cast(intp, u)[1]" end
    for i = 1, k do names[i] = "a" .. i end
    if k > 0 then line("      local " .. concat(names, ", ") .. " = ...") end
    local reads = {}
    for i = 1, n do
      local p, a = params:sub(i, i), "a" .. i
      local vk = vector_kind[p]
      if i > k then
        if vk then for _ = 1, #fields[vk] do values[#values + 1] = "0" end
        elseif p == "b" then values[#values + 1] = "false"
        else values[#values + 1] = "0" end
      elseif vk then
        checks[#checks + 1] = "type(" .. a .. ") == 'table'"
        local comps = {}
        for j, fname in ipairs(fields[vk]) do
          local c = a .. fname
          comps[j] = c
          values[#values + 1] = c
        end
        reads[#reads + 1] = { a = a, vk = vk, comps = comps }
      elseif p == "b" then
        checks[#checks + 1] = "type(" .. a .. ") == 'boolean'"
        values[#values + 1] = a
      else
        checks[#checks + 1] = "type(" .. a .. ") == 'number'"
        values[#values + 1] = a
      end
    end
    values[#values + 1] = tostring(k)
    if result ~= "v" then values[#values + 1] = "out" end
    local depth = "      "
    local closers = 0
    if #checks > 0 then line(depth .. "if " .. concat(checks, " and ") .. " then") closers = closers + 1 end
    for _, r in ipairs(reads) do
      local gets, tests = {}, {}
      for j, fname in ipairs(fields[r.vk]) do
        gets[j] = "rawget(" .. r.a .. ", '" .. fname .. "')"
        tests[j] = "type(" .. r.comps[j] .. ") == 'number'"
      end
      line(depth .. "local " .. concat(r.comps, ", ") .. " = " .. concat(gets, ", "))
      if r.vk == 4 then
        -- Colours may leave out alpha (opaque).
        line(depth .. "if " .. r.comps[4] .. " == nil then " .. r.comps[4] .. " = 1 end")
      end
      line(depth .. "if " .. concat(tests, " and ") .. " then")
      closers = closers + 1
    end
    line(depth .. "local s = fn(" .. concat(values, ", ") .. ")")
    if result == "v" then line(depth .. "if s == 0 then return end")
    elseif result == "f" then line(depth .. "if s == 0 then return out[0] end")
    elseif result == "b" then line(depth .. "if s == 0 then return out[0] ~= 0 end")
    else line(depth .. "if s == 0 then return make(out) end") end
    line(depth .. "if s == 1 then return raise() end")
    for _ = 1, closers do line(depth .. "end") end
  end
  line("    end")
  line("  end")
  line("  return slow(" .. (static and "" or "u, ") .. "...)")
  line("end")
  return "int(*)(" .. concat(decl, ", ") .. ")", concat(out, "\n")
end
protect(method_source)

local factories = {}
local function make_method(sig, ptr, slow, cls, sid)
  local factory = factories[sig]
  if factory == nil then
    local params, required, result, static = sig:match("^([fib234qc]*)|(%d+)|([vfb234qc])|(s?)$")
    if params == nil then error("bad fast method signature " .. sig) end
    local decl, source = method_source(params, tonumber(required), result, static == "s")
    local chunk = assert(loadstring(source, "=[host method]"))
    protect(chunk)
    factory = { ctype = ffi.typeof(decl), chunk = chunk, result = result }
    factories[sig] = factory
  end
  local r, out, make = factory.result, nil, nil
  if vector_kind[r] then out = ffi.new("float[4]") make = kinds[vector_kind[r]].make
  elseif r ~= "v" then out = ffi.new("double[1]") end
  local f = factory.chunk(cast(factory.ctype, ptr), slow, cls, sid, getmt, type, rawget, select, cast, intp, raise, out, make)
  protect(f)
  return f
end
protect(make_method)

-- Batched host -> Lua calls: a driver per shape (numbers per call in, numbers per call out) calls f once per
-- group of the host's argument array and writes the results into the host's result array, both reached
-- through the FFI, so the host crosses once for the whole batch and the loop (f included) compiles. The
-- arrays and their lengths come from the state's batch cell, which only the host writes (set before a batch,
-- cleared after it): a script that got hold of a driver (debug.getinfo) can only repeat calls of the batch
-- in progress, within its arrays.
local cell_t = ffi.typeof("struct { const double *a; double *r; int32_t n, alen, rlen, pad; } *")
local function batch_source(nargs, nresults)
  local args, results, stores = {}, {}, {}
  for j = 1, nargs do args[j] = "a[b + " .. (j - 1) .. "]" end
  for j = 1, nresults do
    results[j] = "r" .. j
    stores[j] = "if type(r" .. j .. ") ~= 'number' then error(bad(" .. j .. ", i, r" .. j .. "), 0) end o[c + " .. (j - 1) .. "] = r" .. j
  end
  return "local cell, type, error, bad = ...\n"
    .. "return function(f)\n"
    .. "  local a, o, n = cell.a, cell.r, cell.n\n"
    .. "  if n < 0 or n * " .. nargs .. " > cell.alen or n * " .. nresults .. " > cell.rlen then error('the batch does not fit its arrays', 0) end\n"
    .. "  for i = 0, n - 1 do\n"
    .. "    local b, c = i * " .. nargs .. ", i * " .. nresults .. "\n"
    .. "    " .. (nresults > 0 and ("local " .. concat(results, ", ") .. " = ") or "") .. "f(" .. concat(args, ", ") .. ")\n"
    .. "    " .. concat(stores, "\n    ") .. "\n"
    .. "  end\n"
    .. "end"
end
protect(batch_source)
local function bad(j, i, v)
  return "number expected as result " .. j .. " of call " .. (i + 1) .. ", got " .. type(v)
end
protect(bad)
local batches, cell = {}, nil
local function make_batch(nargs, nresults, cellptr)
  if cell == nil then cell = cast(cell_t, cellptr) end
  local key = nargs .. "," .. nresults
  local driver = batches[key]
  if driver == nil then
    local chunk = assert(loadstring(batch_source(nargs, nresults), "=[host batch]"))
    protect(chunk)
    driver = chunk(cell, type, error, bad)
    protect(driver)
    batches[key] = driver
  end
  return driver
end
protect(make_batch)

-- fast: name -> { kind, getter pointer, setter pointer } for the class's vector properties, and
-- name -> { signature, function pointer } for its [LuaFast] methods.
-- Called as make_access("batch", nargs, nresults, cell), it returns the batch driver of that shape instead.
local function make_access(cindex, cnewindex, cls, fast, sid)
  if cindex == "batch" then return make_batch(cnewindex, cls, fast) end
  local fget, fset = {}, {}
  for name, f in pairs(fast) do
    if type(f[1]) == "string" then
      rawset(cls, name, make_method(f[1], f[2], rawget(cls, name), cls, sid))
    else
      local k = kinds[f[1]]
      if f[2] then fget[name] = { fn = cast(getter_t, f[2]), make = k.make } end
      if f[3] then fset[name] = { fn = cast(setter_t, f[3]), read = k.read } end
    end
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
