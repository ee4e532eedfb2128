namespace Engine.UI.Events;

/// <summary>Receives an event when the submit key is pressed while the object is selected.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
