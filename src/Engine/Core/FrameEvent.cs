namespace Engine.Core;

/// <summary>
/// The handlers of an event raised every frame. Each handler is called on its own so that one that throws
/// does not cost the others their call; the list of handlers is split once per change of subscribers
/// instead of once per raise, so raising makes no garbage.
/// </summary>
internal sealed class FrameEvent
{
    private Action? _handlers;
    private Action[] _calls = [];

    public void Add(Action? handler)
    {
        if (handler is null) return;
        _handlers += handler;
        _calls = Split(_handlers);
    }

    public void Remove(Action? handler)
    {
        if (handler is null) return;
        _handlers -= handler;
        _calls = Split(_handlers);
    }

    /// <summary>Calls every handler subscribed when the raise began; a failure is logged as <paramref name="what"/>.</summary>
    public void Raise(string what)
    {
        // A handler that subscribes or unsubscribes replaces the array, so this walk keeps its own snapshot.
        var calls = _calls;
        foreach (var call in calls)
        {
            try { call(); }
            catch (Exception e) { Log.Exception(e, what); }
        }
    }

    private static Action[] Split(Action? handlers)
    {
        if (handlers is null) return [];
        var list = handlers.GetInvocationList();
        var calls = new Action[list.Length];
        for (int i = 0; i < list.Length; i++) calls[i] = (Action)list[i];
        return calls;
    }
}
