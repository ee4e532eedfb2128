namespace Engine.UI.Events;

/// <summary>Receives an event when the pointer moves onto the object.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
