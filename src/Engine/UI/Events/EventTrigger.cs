/*
 * Forwards the UI events an object receives to callbacks registered per event type. ExecuteEvents
 * finds this component through its handler interfaces and calls the matching On method, which
 * passes its event type to Execute, and that invokes the entries with the same EventID. Because it
 * implements these interfaces whether or not an entry listens, an enabled trigger also stops
 * ExecuteHierarchy from bubbling such an event further up. Move events are not among them.
 */
using Engine.Core;

namespace Engine.UI.Events;

/// <summary>
/// Receives every UI event its object gets and calls the callbacks of the entries listening to it.
/// Subclasses may override the handler methods; call the base to keep the entries working.
/// </summary>
public class EventTrigger : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>One listened event and its callbacks.</summary>
    public sealed class Entry
    {
        public Entry() { }
        public Entry(EventTriggerType eventId) => EventID = eventId;

        public EventTriggerType EventID { get; set; }
        public UiEvent<BaseEventData> Callback { get; } = new();
    }

    /// <summary>
    /// Several entries may share one EventID; they run in list order.
    /// </summary>
    public List<Entry> Triggers { get; } = new();

    /// <summary>Adds a callback for an event type (making an entry when there is none).</summary>
    public void AddListener(EventTriggerType type, Action<BaseEventData> callback)
    {
        // Reuses the first entry of this type, so repeated calls add callbacks to one entry.
        var entry = Triggers.FirstOrDefault(e => e.EventID == type);
        if (entry is null) { entry = new Entry(type); Triggers.Add(entry); }
        entry.Callback.AddListener(callback);
    }

    private void Execute(EventTriggerType id, BaseEventData data)
    {
        // Iterates over a copy so callbacks may add or remove entries. Such changes take effect
        // from the next event; an entry removed midway is still called in this pass.
        foreach (var e in Triggers.ToArray())
            if (e.EventID == id) e.Callback.Invoke(data);
    }

    /// <summary>
    /// Callbacks receive the pointer data typed as BaseEventData and must cast it to
    /// PointerEventData to read pointer details.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Execute(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Execute(EventTriggerType.Scroll, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Execute(EventTriggerType.UpdateSelected, eventData);
    /// <summary>
    /// During SetSelectedGameObject the event system is still switching, so a callback that selects
    /// a different object is refused and an error is logged.
    /// </summary>
    public virtual void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);
    /// <summary>
    /// Sent before the new selection is stored, so the event system still reports this object as
    /// selected.
    /// </summary>
    public virtual void OnDeselect(BaseEventData eventData) => Execute(EventTriggerType.Deselect, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Execute(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Execute(EventTriggerType.Cancel, eventData);
}
