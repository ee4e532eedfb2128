using Engine.Lua;

namespace Norvale;

// The Lua operations of Util: each reaches the Lua manager through the registry and does nothing without one.
public partial class Util
{
    private static ILuaCalls? LuaMgr => ManagerRegistry.Get<ILuaCalls>(ManagerName.Lua);

    /// <summary>Calls the Lua function module.func with the arguments; results are discarded.</summary>
    public static void CallMethod(string module, string func, params object?[]? args) => CallLuaFunction(module + "." + func, args);

    public static void CallLuaFunction(string funcFullName, params object?[]? args) => LuaMgr?.CallFunction(funcFullName, args);

    public static LuaFunction? GetMethod(string module, string func) => LuaMgr?.GetFunction(module + "." + func);

    public static void DoLuaString(string content) => LuaMgr?.DoString(content);

    /// <summary>A full collection of host memory, then of Lua memory. Belongs at screen changes, never per frame.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        LuaMgr?.LuaGC();
    }

    /// <summary>
    /// Whether a value a script holds is gone: nil, or a host object that was destroyed (a destroyed object is
    /// still a userdata, and Lua 5.1 never consults "__eq" against nil, so <c>o == nil</c> cannot tell).
    /// Scripts test stored references with <c>Util.IsNull(o)</c> before using them.
    /// </summary>
    public static bool IsNull(object? o) => o is null || o is Engine.Core.EngineObject { IsDestroyed: true };

    /// <summary>Host objects currently referenced from Lua (a diagnostic for scripts).</summary>
    public static int GetLuaObjectCount() => LuaMgr?.LuaObjectCount ?? 0;
}
