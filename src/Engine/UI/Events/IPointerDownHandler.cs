namespace Engine.UI.Events;

/// <summary>Receives an event when a pointer is pressed on the object.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
