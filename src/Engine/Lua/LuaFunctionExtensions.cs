/*
 * Calls a Lua function with a self table ahead of its other arguments, by begin, push, protected
 * call and stack restore; a closed state makes the call do nothing.
 */
namespace Engine.Lua;

/// <summary>Calls that pass a self table first (the method-call form of the handle convention).</summary>
public static class LuaFunctionExtensions
{
    public static void CallSelf(this LuaFunction f, LuaTable? self)
    {
        if (!f.TryBeginCall(out nint L, out int top)) return;
        LuaStack.Push(L, self);
        LuaFunction.PCall(L, top, 0);
        LuaFunction.EndCall(L, top);
    }

    public static void CallSelf<T1>(this LuaFunction f, LuaTable? self, T1 a)
    {
        if (!f.TryBeginCall(out nint L, out int top)) return;
        LuaStack.Push(L, self);
        LuaStack.Push(L, a);
        LuaFunction.PCall(L, top, 0);
        LuaFunction.EndCall(L, top);
    }

    public static void CallSelf<T1, T2>(this LuaFunction f, LuaTable? self, T1 a, T2 b)
    {
        if (!f.TryBeginCall(out nint L, out int top)) return;
        LuaStack.Push(L, self);
        LuaStack.Push(L, a);
        LuaStack.Push(L, b);
        // PCall counts arguments from the stack height: the function, self, a and b stand above
        // top, so it passes 3.
        LuaFunction.PCall(L, top, 0);
        LuaFunction.EndCall(L, top);
    }

    public static TR InvokeSelf<TR>(this LuaFunction f, LuaTable? self)
    {
        // With the state closed, a bool callback answers false.
        if (!f.TryBeginCall(out nint L, out int top)) return default!;
        LuaStack.Push(L, self);
        LuaFunction.PCall(L, top, 1);
        // The result replaces the function at top + 1; read it before EndCall drops it.
        var r = LuaStack.Check<TR>(L, top + 1);
        LuaFunction.EndCall(L, top);
        return r;
    }
}
