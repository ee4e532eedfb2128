using System.Diagnostics.CodeAnalysis;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// A reference to a Lua value that the state keeps alive for the host (a registry reference). A handle is
/// absent when it was never given (null), was released, or its state has closed.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private protected LuaRef(LuaState state, int reference)
    {
        State = state;
        Reference = reference;
    }

    public LuaState State { get; }

    /// <summary>The registry reference; 0 once released.</summary>
    public int Reference { get; private set; }

    public bool IsReleased => Reference == 0;

    /// <summary>The absence rule for handles: never given, released, or the state has closed.</summary>
    public static bool IsAbsent([NotNullWhen(false)] LuaRef? handle) =>
        handle is null || handle.Reference == 0 || handle.State.IsClosed;

    /// <summary>Pushes the referenced value onto the state's stack.</summary>
    public void Push(nint L)
    {
        if (IsAbsent(this)) lua_pushnil(L);
        else lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
    }

    /// <summary>True when both handles refer to the same Lua value.</summary>
    public bool RefersToSame(LuaRef? other)
    {
        if (other is null || IsAbsent(this) || IsAbsent(other) || other.State != State) return false;
        if (LuaStack.InFastAccessor) LuaStack.ThrowIfInFastAccessor();
        nint L = State.Handle;
        int top = lua_gettop(L);
        Push(L);
        other.Push(L);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, top);
        return same;
    }

    /// <summary>Releases the reference; the handle is absent from then on.</summary>
    public void Dispose()
    {
        int r = Reference;
        Reference = 0;
        if (r != 0 && !State.IsClosed) State.Unref(r);
        GC.SuppressFinalize(this);
    }

    // A handle dropped without release gives its reference back on the state's own thread, later.
    ~LuaRef()
    {
        if (Reference != 0 && !State.IsClosed) State.QueueUnref(Reference);
    }
}
