namespace Engine.UI.Events;

/// <summary>Receives an event when a drag ends over the object.</summary>
public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}
