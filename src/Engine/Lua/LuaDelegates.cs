namespace Engine.Lua;

/// <summary>Makes a host callback of some type from a Lua function handle, optionally bound to a self table.</summary>
public delegate Delegate LuaDelegateFactory(LuaFunction? func, LuaTable? self, bool withSelf);

/// <summary>
/// The runtime's callback factory table: per callback type a factory, a type check and a push. Callback
/// registers fill it once; wrappers use it to turn Lua functions into host callbacks.
/// </summary>
public static class LuaDelegates
{
    private static readonly Dictionary<Type, LuaDelegateFactory> s_factories = new();

    static LuaDelegates()
    {
        // The shapes the runtime supplies itself.
        Add<Action>((f, s, w) => f is null ? Nop.Action : w ? () => f.CallSelf(s) : f.Call);
        Add<Action<bool>>((f, s, w) => f is null ? Nop.ActionBool : w ? b => f.CallSelf(s, b) : f.Call);
        Add<Action<string>>((f, s, w) => f is null ? Nop.ActionString : w ? t => f.CallSelf(s, t) : f.Call);
        Add<Func<bool>>((f, s, w) => f is null ? Nop.FuncBool : w ? () => f.InvokeSelf<bool>(s) : f.Invoke<bool>);
        Add<Action<object?>>((f, s, w) => f is null ? Nop.ActionObject : w ? o => f.CallSelf(s, o) : f.Call);
        Add<Action<object?[]?>>((f, s, w) => f is null ? Nop.ActionObjects : w ? o => f.CallSelf(s, o) : f.Call);
    }

    /// <summary>The factory table, by callback type, which callback registers fill (main thread only).</summary>
    public static IDictionary<Type, LuaDelegateFactory> FactoryTable => s_factories;

    /// <summary>Stores the factory of a callback type in the table (a later one for the same type replaces it).</summary>
    public static void Set(Type type, LuaDelegateFactory factory) => s_factories[type] = factory;

    /// <summary>Installs T's creation hook (used by typed checks).</summary>
    public static void SetCreate<T>(LuaDelegateFactory factory) where T : Delegate => LuaDelegate<T>.Factory = factory;

    /// <summary>Installs T's type check.</summary>
    public static void SetCheck<T>(Func<nint, int, bool> check) where T : Delegate => LuaDelegate<T>.Check = check;

    /// <summary>Installs T's push.</summary>
    public static void SetPush<T>(Action<nint, T> push) where T : Delegate => LuaDelegate<T>.Push = push;

    private static void Add<T>(LuaDelegateFactory factory) where T : Delegate
    {
        Set(typeof(T), factory);
        SetCreate<T>(factory);
    }

    public static T Create<T>(LuaFunction? func, LuaTable? self, bool withSelf) where T : Delegate
    {
        var factory = LuaDelegate<T>.Factory ?? Find(typeof(T));
        return (T)factory(func, self, withSelf);
    }

    public static Delegate Create(Type type, LuaFunction? func, LuaTable? self, bool withSelf) => Find(type)(func, self, withSelf);

    private static LuaDelegateFactory Find(Type type)
    {
        return s_factories.TryGetValue(type, out var f) ? f
                : throw new LuaScriptError($"no Lua callback factory is registered for {type.FullName}");
    }

    private static class Nop
    {
        public static readonly Action Action = () => { };
        public static readonly Action<bool> ActionBool = _ => { };
        public static readonly Action<string> ActionString = _ => { };
        public static readonly Func<bool> FuncBool = () => false;
        public static readonly Action<object?> ActionObject = _ => { };
        public static readonly Action<object?[]?> ActionObjects = _ => { };
    }
}

/// <summary>Per callback type hooks, installed by callback registers.</summary>
public static class LuaDelegate<T> where T : Delegate
{
    public static LuaDelegateFactory? Factory;
    public static Func<nint, int, bool>? Check;
    public static Action<nint, T>? Push;
}
