/*
 * Wraps a table held in the Lua registry under a numeric reference. Each accessor has Begin check
 * the handle and push the table, works above it, then resets the stack to the height Begin
 * recorded.
 */
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>A Lua table handle. Reads and writes are raw (they never run metamethods).</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>
    /// Leaves the table at stack index top + 1, so the caller must restore top.
    /// </summary>
    private nint Begin(out int top)
    {
        if (IsAbsent(this)) throw new InvalidOperationException("The Lua table handle is absent (never given, released, or its state has closed).");
        if (LuaStack.InFastAccessor) LuaStack.ThrowIfInFastAccessor();
        nint L = State.Handle;
        top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return L;
    }

    public T Get<T>(string key)
    {
        nint L = Begin(out int top);
        LuaStack.PushString(L, key);
        lua_rawget(L, -2);
        // Converts while the value is still on the stack; the finally drops it and the table even
        // if Check throws.
        try { return LuaStack.Check<T>(L, -1); }
        finally { lua_settop(L, top); }
    }

    public T Get<T>(int index)
    {
        nint L = Begin(out int top);
        // The index is passed unshifted, so Lua sequences start at 1.
        lua_rawgeti(L, -1, index);
        try { return LuaStack.Check<T>(L, -1); }
        finally { lua_settop(L, top); }
    }

    public void Set<T>(string key, T value)
    {
        nint L = Begin(out int top);
        LuaStack.PushString(L, key);
        LuaStack.Push(L, value);
        // Key and value lie above the table, hence -3.
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    public void Set<T>(int index, T value)
    {
        nint L = Begin(out int top);
        LuaStack.Push(L, value);
        lua_rawseti(L, -2, index);
        lua_settop(L, top);
    }

    /// <summary>The border of the array part (Lua's # operator without metamethods).</summary>
    public int Length
    {
        get
        {
            nint L = Begin(out int top);
            // With nil holes this can be any border, not an entry count.
            int n = (int)lua_objlen(L, -1);
            lua_settop(L, top);
            return n;
        }
    }
}
