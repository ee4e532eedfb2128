using static Engine.Lua.LuaNative;

namespace Engine.Lua;

public sealed partial class LuaState
{
    // Host callbacks made from Lua functions, by (callback type, function address). Weak: an entry lives as
    // long as the host holds its callback; while it does, the callback's handle keeps the function alive, so
    // the address cannot be reused by another function meanwhile.
    private readonly Dictionary<(Type Type, nint Function), WeakReference<Delegate>> _callbacks = new();
    private int _callbacksPruneAt = 64;

    /// <summary>
    /// The host callback of <paramref name="type"/> for the Lua function at <paramref name="idx"/>: the same
    /// one every time while the host still holds it, so a script's function added with one member and removed
    /// with another (<c>E = E + f</c>, then <c>RemoveX(f)</c>) meets the callback it subscribed.
    /// </summary>
    internal Delegate CallbackFor(Type type, nint L, int idx) => CallbackFor(type, L, idx, null);

    /// <summary>As above, for a function handle the caller already holds (given up when a held callback is reused).</summary>
    internal Delegate CallbackFor(Type type, LuaFunction handle)
    {
        nint L = Handle;
        int top = lua_gettop(L);
        handle.Push(L);
        try { return CallbackFor(type, L, top + 1, handle); }
        finally { lua_settop(L, top); }
    }

    private Delegate CallbackFor(Type type, nint L, int idx, LuaFunction? handle)
    {
        if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(L) + idx + 1;
        var key = (type, lua_topointer(L, idx));
        if (_callbacks.TryGetValue(key, out var weak) && weak.TryGetTarget(out var held)
            && FunctionOf(held) is { } f && IsFunctionAt(f, L, idx))
        {
            handle?.Dispose();
            return held;
        }
        var made = LuaDelegates.Create(type, handle ?? RefFunction(L, idx), null, false);
        // Only callbacks whose Lua function can be told from them are shared.
        if (FunctionOf(made) is null) return made;
        if (_callbacks.Count >= _callbacksPruneAt) PruneCallbacks();
        _callbacks[key] = new WeakReference<Delegate>(made);
        return made;
    }

    private static LuaFunction? FunctionOf(Delegate d) => d.Target switch
    {
        LuaCallback c => c.Function,
        LuaFunction f => f,
        _ => null,
    };

    private static bool IsFunctionAt(LuaFunction f, nint L, int idx)
    {
        if (LuaRef.IsAbsent(f)) return false;
        f.Push(L);
        bool same = lua_rawequal(L, -1, idx) != 0;
        lua_pop(L, 1);
        return same;
    }

    private void PruneCallbacks()
    {
        List<(Type, nint)>? dead = null;
        foreach (var (key, weak) in _callbacks)
            if (!weak.TryGetTarget(out var d) || FunctionOf(d) is not { } f || LuaRef.IsAbsent(f)) (dead ??= new()).Add(key);
        if (dead is not null) foreach (var key in dead) _callbacks.Remove(key);
        _callbacksPruneAt = System.Math.Max(64, _callbacks.Count * 2);
    }
}
