using Engine.Core;

namespace Engine.UI.Events;

/// <summary>An event sent to a handler; a handler can mark it used so later handlers may skip it.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }
    public bool Used { get; private set; }

    public void Use() => Used = true;
    public void Reset() => Used = false;

    public SceneObject? SelectedObject
    {
        get => EventSystem?.CurrentSelectedGameObject;
        set => EventSystem?.SetSelectedGameObject(value, this);
    }
}
