namespace Engine.Lua;

/// <summary>
/// What scripts read from an event member: it supports only <c>ev + f</c> and <c>ev - f</c>, whose result is
/// assigned back (<c>obj.E = obj.E + f</c>). Handlers made from Lua functions are remembered so that removing
/// the same function removes the same host callback.
/// </summary>
public sealed class LuaEvent
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, Dictionary<string, List<(LuaFunction Func, Delegate Handler)>>> s_handlers = new();
    private static readonly object s_staticTarget = new();

    private readonly object _target;
    private readonly Type _delegateType;
    private readonly Action<Delegate> _add;
    private readonly Action<Delegate> _remove;

    public LuaEvent(object? target, string ownerFullName, string name, Type delegateType, Action<Delegate> add, Action<Delegate> remove)
    {
        _target = target ?? s_staticTarget;
        OwnerFullName = ownerFullName;
        Name = name;
        _delegateType = delegateType;
        _add = add;
        _remove = remove;
    }

    public string OwnerFullName { get; }
    public string Name { get; }

    /// <summary>The error text for anything but += and -= on this event.</summary>
    public static string MisuseMessage(string ownerFullName, string name) =>
        $"The event '{ownerFullName}.{name}' can only appear on the left hand side of += or -= when used outside of the type '{ownerFullName}'";

    internal LuaEventChange Change(object? handler, bool add) => new(this, handler, add);

    /// <summary>Applies a change read back by the event's setter; anything else is a misuse.</summary>
    public static void Assign(object? value, string ownerFullName, string name)
    {
        if (value is not LuaEventChange change || change.Event.OwnerFullName != ownerFullName || change.Event.Name != name)
            throw new LuaScriptError(MisuseMessage(ownerFullName, name));
        change.Apply();
    }

    internal void Apply(object? handler, bool add)
    {
        var lists = s_handlers.GetOrCreateValue(_target);
        if (!lists.TryGetValue(Name, out var list)) lists[Name] = list = new();
        switch (handler)
        {
            case LuaFunction f when add:
                var made = LuaDelegates.Create(_delegateType, f, null, false);
                list.Add((f, made));
                _add(made);
                break;
            case LuaFunction f:
                int at = list.FindIndex(e => e.Func.RefersToSame(f));
                f.Dispose();
                if (at < 0) return;
                _remove(list[at].Handler);
                list[at].Func.Dispose();
                list.RemoveAt(at);
                break;
            case Delegate d when _delegateType.IsInstanceOfType(d):
                if (add) _add(d); else _remove(d);
                break;
            default:
                throw new LuaScriptError($"the event '{OwnerFullName}.{Name}' takes a function or a {_delegateType.Name} callback");
        }
    }
}

/// <summary>The value of <c>ev + f</c> / <c>ev - f</c>, waiting to be assigned back to the event member.</summary>
public sealed class LuaEventChange
{
    internal LuaEventChange(LuaEvent ev, object? handler, bool add)
    {
        Event = ev;
        Handler = handler;
        Add = add;
    }

    public LuaEvent Event { get; }
    public object? Handler { get; }
    public bool Add { get; }

    private bool _applied;

    internal void Apply()
    {
        if (_applied) return;
        _applied = true;
        Event.Apply(Handler, Add);
    }
}
