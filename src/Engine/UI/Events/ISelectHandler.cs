namespace Engine.UI.Events;

/// <summary>Receives an event when the object becomes the selected one.</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}
