namespace Engine.Lua;

/// <summary>
/// Base of the call objects behind host callbacks made from Lua functions: holds the function handle and the
/// optional self table. Generated subclasses add <c>Call</c> and <c>CallWithSelf</c> with the callback's signature.
/// </summary>
public abstract class LuaCallback(LuaFunction func, LuaTable? self)
{
    public LuaFunction Function { get; } = func;
    public LuaTable? Self { get; } = self;

    /// <summary>Begins a call by the handle convention; pushes self first when asked.</summary>
    protected int Begin(out nint L, bool withSelf)
    {
        int top = Function.BeginCall(out L);
        if (withSelf) LuaStack.Push(L, Self);
        return top;
    }

    /// <summary>
    /// Begins a call like <see cref="Begin"/>, or returns false when the function's state has closed: the
    /// callback then does nothing, as a host object that still holds it (a listener list, a static event)
    /// may outlive the scripts that made it.
    /// </summary>
    protected bool TryBegin(out int top, out nint L, bool withSelf)
    {
        if (!Function.TryBeginCall(out L, out top)) return false;
        if (withSelf) LuaStack.Push(L, Self);
        return true;
    }
}
