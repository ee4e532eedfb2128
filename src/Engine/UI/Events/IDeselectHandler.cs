namespace Engine.UI.Events;

/// <summary>Receives an event when the object stops being the selected one.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}
