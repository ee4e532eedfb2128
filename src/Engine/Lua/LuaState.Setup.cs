using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

public sealed unsafe partial class LuaState
{
    // Runs once per state, after the standard libraries: arguments are the host's log and module loader.
    private const string SetupChunk = """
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
        """;

    private void Setup()
    {
        nint L = Handle;
        int top = lua_gettop(L);

        Load(ReadResource("prelude.lua"), "=prelude");
        LuaFunction.PCall(L, top, 5);
        for (int k = 4; k >= 0; k--) lua_rawseti(L, LUA_REGISTRYINDEX, LuaStack.RegVectorBase - k);
        lua_settop(L, top);

        Load(System.Text.Encoding.UTF8.GetBytes(SetupChunk), "=setup");
        nv_pushcallback(L, &LogPrint);
        nv_pushcallback(L, &LoadModule);
        LuaStack.PushString(L, SystemLuaPath);
        LuaStack.PushString(L, SystemLuaCPath);
        nv_pushcallback(L, &LogErrorLine);
        Load(ReadResource("access.lua"), "=access");
        nv_pushcallback(L, &TakePendingError);
        for (int k = 0; k <= 4; k++) lua_rawgeti(L, LUA_REGISTRYINDEX, LuaStack.RegVectorBase - k);
        LuaFunction.PCall(L, top, 2);
        _lookupRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _accessRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);

        var reg = new LuaRegistrar(this);
        reg.BeginModule("System");
        reg.BeginClass(typeof(object), "Object", "System.Object");
        reg.EndClass();
        reg.EndModule();
        reg.BeginModule("Engine");
        reg.BeginModule("Lua");
        reg.BeginClass(typeof(LuaEvent), "LuaEvent", "Engine.Lua.LuaEvent");
        reg.SetMeta("__add", &EventAdd);
        reg.SetMeta("__sub", &EventSub);
        reg.EndClass();
        reg.BeginClass(typeof(LuaEventChange), "LuaEventChange", "Engine.Lua.LuaEventChange");
        reg.EndClass();
        reg.EndModule();
        reg.EndModule();
        reg.Finish();
        _objectMetatableRef = _metatables[typeof(object)];
        _metatableCache.Clear();
    }

    private static byte[] ReadResource(string name)
    {
        var asm = typeof(LuaState).Assembly;
        using var s = asm.GetManifestResourceStream("Engine.Lua." + name)
            ?? throw new InvalidOperationException($"Embedded Lua script '{name}' is missing from the Engine assembly.");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    // ---- callbacks: each catches everything and reports errors by the sentinel ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LogPrint(nint L)
    {
        try
        {
            Log.Info(LuaStack.ToStringRaw(L, 1) ?? "");
            return 0;
        }
        catch (Exception e) { return LuaStack.Error(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TakePendingError(nint L)
    {
        try
        {
            LuaStack.PushString(L, LuaStack.TakeFastError());
            return 1;
        }
        catch (Exception e) { return LuaStack.Error(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LogErrorLine(nint L)
    {
        try
        {
            Log.Error(LuaStack.ToStringRaw(L, 1) ?? "");
            return 0;
        }
        catch (Exception e) { return LuaStack.Error(L, e); }
    }

    // A package.loaders entry: finds "a.b" as a/b.lua along the search paths, earlier paths first.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LoadModule(nint L)
    {
        try
        {
            var state = FromHandle(L);
            var name = LuaStack.CheckString(L, 1) ?? "";
            var file = state.FindScript(name);
            if (file is null)
            {
                var rel = name.Replace('.', '/') + ".lua";
                LuaStack.PushString(L, string.Concat(state._searchPaths.Select(d => $"\n\tno file '{d}{rel}'")));
                return 1;
            }
            var code = File.ReadAllBytes(file);
            var chunk = System.Text.Encoding.UTF8.GetBytes("@" + file + "\0");
            int status;
            fixed (byte* p = code) fixed (byte* n = chunk) status = luaL_loadbuffer(L, p, code.Length, n);
            if (status != 0)
            {
                var message = LuaStack.ToStringRaw(L, -1);
                return LuaStack.Error(L, $"error loading module '{name}' from file '{file}':\n\t{message}");
            }
            return 1;
        }
        catch (Exception e) { return LuaStack.Error(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int GcObject(nint L)
    {
        try
        {
            int id = nv_toobjid(L, 1);
            if (id > 0) FromHandle(L).Objects.Free(id);
        }
        catch
        {
            // A finalizer must never fail.
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int ObjectToString(nint L)
    {
        try
        {
            var o = LuaStack.ToObject(L, 1);
            LuaStack.PushString(L, o is null ? "null" : o is EngineObject e && e.IsDestroyed ? "null" : o.ToString() ?? o.GetType().FullName);
            return 1;
        }
        catch (Exception e) { return LuaStack.Error(L, e); }
    }

    // Engine equality: a destroyed engine object equals nil (and every other destroyed one).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int ObjectEquals(nint L)
    {
        try
        {
            var a = LuaStack.ToObject(L, 1);
            var b = LuaStack.ToObject(L, 2);
            bool eq = a is EngineObject || b is EngineObject || a is null || b is null
                ? (a is null or EngineObject) && (b is null or EngineObject) && (EngineObject?)a == (EngineObject?)b
                : ReferenceEquals(a, b) || a.Equals(b);
            LuaStack.PushBoolean(L, eq);
            return 1;
        }
        catch (Exception e) { return LuaStack.Error(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int WriteOnly(nint L)
    {
        try
        {
            return LuaStack.Error(L, $"property '{LuaStack.ToStringRaw(L, 2)}' is write-only");
        }
        catch (Exception e) { return LuaStack.Error(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int IntToEnum(nint L)
    {
        try
        {
            LuaStack.PushNumber(L, System.Math.Truncate(LuaStack.CheckNumber(L, 1)));
            return 1;
        }
        catch (Exception e) { return LuaStack.Error(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EventAdd(nint L) => EventChange(L, true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EventSub(nint L) => EventChange(L, false);

    private static int EventChange(nint L, bool add)
    {
        try
        {
            if (LuaStack.ToObject(L, 1) is not LuaEvent ev) return LuaStack.Error(L, "events support only += and -=");
            object? handler = lua_type(L, 2) == LUA_TFUNCTION ? LuaStack.CheckFunction(L, 2) : LuaStack.ToObject(L, 2);
            LuaStack.PushObject(L, ev.Change(handler, add));
            return 1;
        }
        catch (Exception e) { return LuaStack.Error(L, e); }
    }
}
