using System.Numerics;
using Engine.Core;
using Engine.UI.Events;

/// <summary>
/// Turns the pointer events of its object into five callback lists, each called with the pointer's screen
/// position: down, move (drag), enter, exit and up. Callbacks run in the order added; one that throws is
/// logged and the others still run.
/// </summary>
public class ButtonHandler : EventTrigger
{
    public readonly List<Action<Vector2>> onDown = new();
    public readonly List<Action<Vector2>> onMove = new();
    public readonly List<Action<Vector2>> onEnter = new();
    public readonly List<Action<Vector2>> onExit = new();
    public readonly List<Action<Vector2>> onUp = new();

    /// <summary>The object's handler, added when it has none.</summary>
    public static ButtonHandler Get(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<ButtonHandler>() ?? obj.AddComponent<ButtonHandler>();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        Invoke(onDown, eventData.Position, "down");
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        Invoke(onMove, eventData.Position, "move");
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        Invoke(onEnter, eventData.Position, "enter");
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        Invoke(onExit, eventData.Position, "exit");
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        Invoke(onUp, eventData.Position, "up");
    }

    private void Invoke(List<Action<Vector2>> callbacks, Vector2 position, string what)
    {
        if (callbacks.Count == 0) return;
        // Callbacks may add callbacks; those run from the next event on.
        foreach (var callback in callbacks.ToArray())
        {
            try { callback(position); }
            catch (Exception e) { Log.Exception(e, $"pointer-{what} callback on '{(IsDestroyed ? "(destroyed)" : Name)}'"); }
        }
    }
}
