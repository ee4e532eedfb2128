using Engine.Core;

namespace Engine.UI.Events;

/// <summary>
/// A list of listeners a widget calls (a button's click, a toggle's value change). Listeners run in the
/// order added; one that throws is logged and the rest still run. Listeners may add or remove listeners.
/// </summary>
public class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}
