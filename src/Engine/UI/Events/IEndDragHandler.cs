namespace Engine.UI.Events;

/// <summary>Receives an event when the dragged pointer is released.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
