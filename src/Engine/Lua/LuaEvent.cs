namespace Engine.Lua;

/// <summary>
/// What scripts read from an event member: it supports only <c>ev + f</c> and <c>ev - f</c>, whose result is
/// assigned back (<c>obj.E = obj.E + f</c>). A Lua function becomes the one host callback the state keeps
/// for it, so removing the same function, here or through a host method such as <c>RemoveX(f)</c>, removes
/// the callback that was added.
/// </summary>
public sealed class LuaEvent
{
    private readonly Type _delegateType;
    private readonly Action<Delegate> _add;
    private readonly Action<Delegate> _remove;

    public LuaEvent(string ownerFullName, string name, Type delegateType, Action<Delegate> add, Action<Delegate> remove, object? target = null)
    {
        OwnerFullName = ownerFullName;
        Name = name;
        _delegateType = delegateType;
        _add = add;
        _remove = remove;
        Target = target;
    }

    public string OwnerFullName { get; }
    public string Name { get; }

    /// <summary>The object whose event this is, or null for a static event.</summary>
    public object? Target { get; }

    /// <summary>True when both read the same event member of the same object.</summary>
    internal bool IsSameEvent(LuaEvent other) =>
        ReferenceEquals(Target, other.Target) && Name == other.Name && OwnerFullName == other.OwnerFullName;

    /// <summary>Takes a callback off this event (used when the state that made the callback closes).</summary>
    internal void Remove(Delegate callback) => _remove(callback);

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
        Delegate callback = handler switch
        {
            LuaFunction f when !LuaRef.IsAbsent(f) => f.State.CallbackFor(_delegateType, f),
            Delegate d when _delegateType.IsInstanceOfType(d) => d,
            _ => throw new LuaScriptError($"the event '{OwnerFullName}.{Name}' takes a function or a {_delegateType.Name} callback"),
        };
        // The state of a callback made from a Lua function remembers where it was added, so that closing
        // the state takes it off again: the event (a static one above all) outlives the scripts.
        var owner = LuaState.FunctionOf(callback)?.State;
        if (add)
        {
            _add(callback);
            owner?.NoteAdded(callback, this);
        }
        else
        {
            _remove(callback);
            owner?.NoteRemoved(callback, this);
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
