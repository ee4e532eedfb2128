using Engine.Core;

namespace Engine.UI.Events;

/// <summary>Turns one kind of input into UI events; the event system calls <see cref="Process"/> each frame.</summary>
public abstract class BaseInputModule : Component
{
    public EventSystem? EventSystem => SceneObject.GetComponent<EventSystem>();

    public abstract void Process();

    public virtual bool IsPointerOverGameObject(int pointerId) => false;
}
