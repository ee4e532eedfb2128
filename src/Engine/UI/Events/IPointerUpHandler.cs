namespace Engine.UI.Events;

/// <summary>Receives an event when the pointer pressed on the object is released (wherever it is).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
