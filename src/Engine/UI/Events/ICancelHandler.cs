namespace Engine.UI.Events;

/// <summary>Receives an event when the cancel key is pressed while the object is selected.</summary>
public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}
