namespace Engine.UI.Events;

/// <summary>Receives an event when a press lands on a drag handler (before any movement).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
