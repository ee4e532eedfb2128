namespace Engine.UI.Events;

/// <summary>Receives an event when the dragged pointer moves.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
