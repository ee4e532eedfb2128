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
}
