using Engine.Core;

namespace Engine.UI.Events;

/// <summary>
/// Sends an event to the handlers on an object: every enabled component of the object that implements
/// the handler interface is called, in component order. A handler that throws is logged and the others
/// still run. <see cref="ExecuteHierarchy"/> bubbles up to the first object that has a handler.
/// </summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = (h, e) => h.OnPointerEnter(Pointer(e));
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = (h, e) => h.OnPointerExit(Pointer(e));
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = (h, e) => h.OnPointerDown(Pointer(e));
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = (h, e) => h.OnPointerUp(Pointer(e));
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = (h, e) => h.OnPointerClick(Pointer(e));
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = (h, e) => h.OnInitializePotentialDrag(Pointer(e));
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = (h, e) => h.OnBeginDrag(Pointer(e));
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = (h, e) => h.OnDrag(Pointer(e));
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = (h, e) => h.OnEndDrag(Pointer(e));
    public static readonly Action<IDropHandler, BaseEventData> DropHandler = (h, e) => h.OnDrop(Pointer(e));
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = (h, e) => h.OnScroll(Pointer(e));
    public static readonly Action<ISubmitHandler, BaseEventData> SubmitHandler = (h, e) => h.OnSubmit(e);
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = (h, e) => h.OnSelect(e);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = (h, e) => h.OnDeselect(e);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelectedHandler = (h, e) => h.OnUpdateSelected(e);
    public static readonly Action<ICancelHandler, BaseEventData> CancelHandler = (h, e) => h.OnCancel(e);
    public static readonly Action<IMoveHandler, BaseEventData> MoveHandler = (h, e) =>
        h.OnMove(e as AxisEventData ?? throw new ArgumentException($"a move event needs {nameof(AxisEventData)}, got {e.GetType().Name}", nameof(e)));

    private static PointerEventData Pointer(BaseEventData e) =>
        e as PointerEventData ?? throw new ArgumentException($"a pointer event needs {nameof(PointerEventData)}, got {e.GetType().Name}", nameof(e));

    /// <summary>Calls every handler of <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(target) || !target!.ActiveInHierarchy) return false;
        var list = target.Components;
        bool any = false;
        // Handlers may add or remove components; walk a snapshot.
        T[]? snapshot = null;
        int n = 0;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T && list[i].IsActiveAndEnabled) { snapshot ??= new T[list.Count]; snapshot[n++] = (T)(object)list[i]; }
        for (int i = 0; i < n; i++)
        {
            var h = snapshot![i];
            if (h is Component c && !c.IsActiveAndEnabled) continue;
            any = true;
            try { functor(h, eventData); }
            catch (Exception ex) { Log.Exception(ex, $"{typeof(T).Name} on '{target.Name}'"); }
        }
        return any;
    }

    /// <summary>Sends the event to the first object from <paramref name="root"/> upwards that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null) return null;
        Execute(handler, eventData, functor);
        return handler;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with an enabled handler of <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(root)) return null;
        for (var t = root!.Transform; t is not null; t = t.Parent)
            if (CanHandleEvent<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    public static bool CanHandleEvent<T>(SceneObject obj) where T : class, IEventSystemHandler
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T && list[i].IsActiveAndEnabled) return true;
        return false;
    }
}
