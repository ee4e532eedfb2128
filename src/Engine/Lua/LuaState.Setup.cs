/*
 * Brings a new Lua state up to a usable condition and holds the native callbacks that Lua calls
 * back into. Setup runs the embedded prelude, setup and access scripts, hands them function
 * pointers to the callbacks below, keeps registry references to what they return, then registers
 * the built-in host classes. The callbacks run later, whenever a script prints, requires a module,
 * touches a live dictionary or changes an event. Each gets only the raw Lua handle, so those that
 * need the state's own data find it through FromHandle. Managed exceptions are caught inside each
 * one, because one leaving an UnmanagedCallersOnly method would bring the process down.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// The steps depend on each other: the prelude's results are arguments of the setup script, and
    /// the metatable references read near the end exist only once the registrar has run. The stack
    /// is put back to its starting height after each stage, so nothing is left behind for the
    /// caller.
    /// </summary>
    private void Setup()
    {
        nint L = Handle;
        int top = lua_gettop(L);

        Load(ReadResource("prelude.lua"), "=prelude");
        LuaFunction.PCall(L, top, 5);
        // lua_rawseti pops the top value, so the results are stored last first: the fifth goes to
        // RegVectorBase - 4 and the first to RegVectorBase itself.
        for (int k = 4; k >= 0; k--) lua_rawseti(L, LUA_REGISTRYINDEX, LuaStack.RegVectorBase - k);
        lua_settop(L, top);

        // The loaded chunk sits at top + 1 and everything pushed after it is an argument, taken by
        // position. Adding, dropping or reordering a push here means changing the script's
        // parameters too.
        Load(ReadResource("setup.lua"), "=setup");
        nv_pushcallback(L, &LogPrint);
        nv_pushcallback(L, &LoadModule);
        LuaStack.PushString(L, SystemLuaPath);
        LuaStack.PushString(L, SystemLuaCPath);
        nv_pushcallback(L, &LogErrorLine);
        // The access script is only compiled here; its chunk is passed as an argument for the
        // setup script to use.
        Load(ReadResource("access.lua"), "=access");
        nv_pushcallback(L, &TakePendingError);
        // Counts upwards, unlike the storing loop, so the five prelude values are passed in the
        // order the prelude returned them.
        for (int k = 0; k <= 4; k++) lua_rawgeti(L, LUA_REGISTRYINDEX, LuaStack.RegVectorBase - k);
        nv_pushcallback(L, &JitFellBack);
        nv_pushcallback(L, &RaisePendingError);
        LuaFunction.PCall(L, top, 3);
        // The three results come off from the top down: the warm-up count was returned last, the
        // lookup value second and the access value first. luaL_ref pops what it references, so
        // swapping the next lines would swap the two references.
        WarmUpTraces = (int)lua_tonumber(L, -1);
        lua_pop(L, 1);
        _lookupRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _accessRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        // Has to follow the call above, which sets WarmUpTraces and during which JitFellBack may
        // already have set its flag.
        ReportWarmUp();

        var reg = new LuaRegistrar(this);
        reg.BeginModule("System");
        reg.BeginClass(typeof(object), "Object", "System.Object");
        reg.EndClass();
        reg.EndModule();
        reg.BeginModule("Engine");
        reg.BeginModule("Lua");
        reg.BeginClass(typeof(LuaEvent), "LuaEvent", "Engine.Lua.LuaEvent");
        // Lua has no += operator, so scripts write E = E + f. These two metamethods turn that
        // arithmetic into a subscription change.
        reg.SetMeta("__add", &EventAdd);
        reg.SetMeta("__sub", &EventSub);
        reg.EndClass();
        reg.BeginClass(typeof(LuaEventChange), "LuaEventChange", "Engine.Lua.LuaEventChange");
        reg.EndClass();
        reg.BeginClass(typeof(LiveDictionary), "LiveDictionary", "Engine.Lua.LiveDictionary");
        reg.EndClass();
        reg.EndModule();
        reg.EndModule();
        reg.Finish();
        _objectMetatableRef = _metatables[typeof(object)];
        _metatableCache.Clear();

        // A live dictionary's entries are its fields: its own index, assignment and length replace member access.
        lua_rawgeti(L, LUA_REGISTRYINDEX, _metatables[typeof(LiveDictionary)]);
        // Each lua_rawset takes the table at -3, with the key and value above it, and pops those
        // two. The metatable is then on top again for the next pair.
        LuaStack.PushString(L, "__index");
        nv_pushcallback(L, &LiveIndex);
        lua_rawset(L, -3);
        LuaStack.PushString(L, "__newindex");
        nv_pushcallback(L, &LiveNewIndex);
        lua_rawset(L, -3);
        LuaStack.PushString(L, "__len");
        nv_pushcallback(L, &LiveLength);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>
    /// Reads one entry. A key that converts to null or is not in the map gives nil, as a missing
    /// field of a Lua table does, instead of an exception from the map's indexer.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LiveIndex(nint L)
    {
        try
        {
            if (LuaStack.ToObject(L, 1) is not LiveDictionary d) return LuaStack.Error(L, "attempt to index a released host dictionary");
            var key = d.Key(L, 2);
            if (key is null || !d.Map.Contains(key)) { lua_pushnil(L); return 1; }
            LuaStack.PushAny(L, d.Map[key]);
            return 1;
        }
        catch (Exception e) { return LuaStack.Error(L, e); }
    }

    /// <summary>
    /// Set receives only the Lua handle and takes the key and value from the stack, where Lua puts
    /// them at 2 and 3 for __newindex. An exception it throws becomes a Lua error at the
    /// assignment.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LiveNewIndex(nint L)
    {
        try
        {
            if (LuaStack.ToObject(L, 1) is not LiveDictionary d) return LuaStack.Error(L, "attempt to index a released host dictionary");
            d.Set(L);
            return 0;
        }
        catch (Exception e) { return LuaStack.Error(L, e); }
    }

    /// <summary>
    /// Gives 0 when the argument is no longer a live dictionary, where indexing or assigning raises
    /// an error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LiveLength(nint L)
    {
        try
        {
            lua_pushnumber(L, LuaStack.ToObject(L, 1) is LiveDictionary d ? d.Map.Count : 0);
            return 1;
        }
        catch (Exception e) { return LuaStack.Error(L, e); }
    }

    /// <summary>
    /// Reads an embedded script whole. A missing resource throws, which ends Setup before the state
    /// is usable.
    /// </summary>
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
            // print is the script writer's own trace: like the device log, the release switch keeps it.
            Log.Write(LogLevel.Info, LuaStack.ToStringRaw(L, 1) ?? "", evenWhenDisabled: true);
            return 0;
        }
        catch (Exception e) { return LuaStack.Error(L, e); }
    }

    // The machine-code guard turned the JIT off (it reports once per state). A game that runs ten times slower
    // for a reason nobody sees is a bug nobody can fix, so the line passes even when the log is switched off.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int JitFellBack(nint L)
    {
        try
        {
            // Set before logging, so that ReportWarmUp stays silent for this state and the same
            // trouble is not reported twice.
            FromHandle(L).JitFellBackToInterpreter = true;
            Log.Write(LogLevel.Warning, "LuaJIT could not allocate machine code within reach of its library (failed to allocate mcode memory): "
                + "the JIT is off for this Lua state and its scripts run interpreted. " + PlacementHint(), evenWhenDisabled: true);
            return 0;
        }
        catch (Exception e) { return LuaStack.Error(L, e); }
    }

    /// <summary>
    /// Shared by all states in the process: 0 until the first warning, then 1 for good.
    /// </summary>
    private static int s_warmUpReported;

    // A state whose warm-up compiled nothing runs interpreted: worth one line per process, not one per state.
    private void ReportWarmUp()
    {
        if (WarmUpTraces > 0 || JitFellBackToInterpreter) return;
        // The exchange returns the previous value, so of several states starting on different
        // threads just one sees 0 and logs.
        if (Interlocked.Exchange(ref s_warmUpReported, 1) != 0) return;
        Log.Write(LogLevel.Warning, "LuaJIT compiled no trace while warming up a new Lua state: scripts may run interpreted. " + PlacementHint(), evenWhenDisabled: true);
    }

    private static string PlacementHint()
    {
        long room;
        // -1 marks an unknown amount, and the hint then leaves the figure out. Otherwise the shift
        // turns bytes into whole megabytes, rounding down: 50,000,000 bytes reads as 47 MB.
        try { room = LuaJitPlacement.FreeCodeRoom(); }
        catch (IOException) { room = -1; }
        string free = room < 0 ? "" : $" ({room >> 20} MB of address space left within reach)";
        return LuaJitPlacement.WasPreloaded
            ? "LuaJIT was loaded before the .NET runtime" + free + "."
            : $"LuaJIT was loaded after the .NET runtime had reserved its memory{free}: start the program with LD_PRELOAD={LuaJitPlacement.LibraryName} (the repository's launch scripts do), or call LuaJitPlacement.PreloadAtStart() first in Main.";
    }

    /// <summary>
    /// Hands the pending error to Lua as an ordinary return value, where RaisePendingError raises
    /// it. Both use TakeFastError.
    /// </summary>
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

    // Raises the error a fast method left, at the line that called the method. The method's Lua function
    // tail-calls this, so the error and its traceback read as the generic C function's would: this C
    // function stands where the method was called.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RaisePendingError(nint L)
    {
        try
        {
            return LuaStack.Error(L, LuaStack.TakeFastError());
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
                // By the package.loaders convention a returned string means "not found", and
                // require adds it to its own message. For "ui.menu" each search path gives a line
                // ending in ui/menu.lua; no separator is inserted, so the path has to bring its
                // own.
                var rel = name.Replace('.', '/') + ".lua";
                LuaStack.PushString(L, string.Concat(state._searchPaths.Select(d => $"\n\tno file '{d}{rel}'")));
                return 1;
            }
            var code = File.ReadAllBytes(file);
            // The leading @ tells Lua that the chunk name is a file name, which it then shows in
            // messages and tracebacks. The zero byte ends the string for the C function.
            var chunk = System.Text.Encoding.UTF8.GetBytes("@" + file + "\0");
            int status;
            fixed (byte* p = code) fixed (byte* n = chunk) status = luaL_loadbuffer(L, p, code.Length, n);
            if (status != 0)
            {
                // A failed load leaves its message on top of the stack. A successful one leaves
                // the compiled chunk there, which is returned unrun for require to call.
                var message = LuaStack.ToStringRaw(L, -1);
                return LuaStack.Error(L, $"error loading module '{name}' from file '{file}':\n\t{message}");
            }
            return 1;
        }
        catch (Exception e) { return LuaStack.Error(L, e); }
    }

    /// <summary>
    /// Frees the host object's slot when Lua collects its userdata. Ids of zero or below are
    /// skipped.
    /// </summary>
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

    /// <summary>
    /// A destroyed engine object prints as "null", just like a missing one. An object whose
    /// ToString returns null shows its type's full name.
    /// </summary>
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
            // As soon as one side is null or an engine object, both must be, or the result is
            // false; that test also keeps the casts from failing on, say, a string compared with
            // null. EngineObject's own == then decides. Other pairs are equal by reference or by
            // the left one's Equals.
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

    /// <summary>
    /// Drops the fraction towards zero, so 2.9 gives 2 and -2.9 gives -2. The result stays a plain
    /// Lua number.
    /// </summary>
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
            // The event must be the left operand. For f + E Lua still finds the event's metamethod
            // but passes f first, which ends here as an error.
            if (LuaStack.ToObject(L, 1) is not LuaEvent ev) return LuaStack.Error(L, "events support only += and -=");
            // A Lua function is taken as a function handle; anything else, such as a host
            // delegate, is passed on as the object it stands for. What Change returns becomes the
            // value of the expression, which the script assigns back.
            object? handler = lua_type(L, 2) == LUA_TFUNCTION ? LuaStack.CheckFunction(L, 2) : LuaStack.ToObject(L, 2);
            LuaStack.PushObject(L, ev.Change(handler, add));
            return 1;
        }
        catch (Exception e) { return LuaStack.Error(L, e); }
    }
}
