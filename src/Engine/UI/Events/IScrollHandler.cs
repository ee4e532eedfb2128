namespace Engine.UI.Events;

/// <summary>Receives an event when the scroll wheel turns over the object.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
