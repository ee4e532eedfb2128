using System.Runtime.CompilerServices;
using Engine.Core;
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

    /// <summary>The Lua function a host callback calls, or null for a callback that calls no Lua function.</summary>
    internal static LuaFunction? FunctionOf(Delegate d) => d.Target switch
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

    // Event members that this state's callbacks were added to through the binding, per callback, with the
    // number of additions not yet removed there. Weak by callback: a callback that no event holds any more
    // takes its entries with it, and the entries do not keep the event's object alive either.
    private readonly ConditionalWeakTable<Delegate, List<Subscription>> _subscriptions = new();

    private sealed class Subscription(LuaEvent ev)
    {
        public readonly LuaEvent Event = ev;
        public int Count;
    }

    internal void NoteAdded(Delegate callback, LuaEvent ev)
    {
        if (IsClosed) return;
        var list = _subscriptions.GetOrCreateValue(callback);
        var sub = list.Find(s => s.Event.IsSameEvent(ev));
        if (sub is null) list.Add(sub = new Subscription(ev));
        sub.Count++;
    }

    internal void NoteRemoved(Delegate callback, LuaEvent ev)
    {
        if (IsClosed || !_subscriptions.TryGetValue(callback, out var list)) return;
        int i = list.FindIndex(s => s.Event.IsSameEvent(ev));
        if (i < 0) return;
        if (--list[i].Count <= 0) list.RemoveAt(i);
        if (list.Count == 0) _subscriptions.Remove(callback);
    }

    /// <summary>
    /// Takes this state's callbacks off every event member they were added to, as often as they were added
    /// there: after the close they would only stand in the way of the event's other listeners (the next
    /// state's among them). A callback that a host method took off already makes its removal a no-op. A
    /// failing event accessor is logged and the others still run, since a close must complete.
    /// </summary>
    private void RemoveSubscriptions()
    {
        var all = new List<(Delegate Callback, Subscription Sub)>();
        foreach (var (callback, list) in _subscriptions)
            foreach (var sub in list) all.Add((callback, sub));
        _subscriptions.Clear();
        foreach (var (callback, sub) in all)
        {
            try
            {
                for (int i = 0; i < sub.Count; i++) sub.Event.Remove(callback);
            }
            catch (Exception e)
            {
                Log.Error($"Closing the Lua state: removing a script callback from the event '{sub.Event.OwnerFullName}.{sub.Event.Name}' failed: {e.Message}");
            }
        }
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
