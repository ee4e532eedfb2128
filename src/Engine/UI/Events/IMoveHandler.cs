namespace Engine.UI.Events;

/// <summary>Receives an event when an arrow key is pressed while the object is selected.</summary>
public interface IMoveHandler : IEventSystemHandler
{
    void OnMove(AxisEventData eventData);
}
