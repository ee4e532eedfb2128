namespace Engine.UI.Events;

/// <summary>Receives an event when press and release happen on the same object.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
