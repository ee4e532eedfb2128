/*
 * Tracks pointer, press and selection flags for a widget and turns them into one state, whose
 * colour is faded onto the target graphic. The event handlers and Update change flags and then
 * call Refresh, which works out the state and starts a fade when it differs from the one shown.
 * Enabled instances sit in a shared static list, which FindSelectable searches when a move event
 * reaches OnMove. Subclasses that override OnEnable or OnDisable must call the base version, or
 * the list and the flags go stale.
 */
using Engine.Core;
using Engine.UI.Events;
using UiColor = Engine.Math.Color;

namespace Engine.UI;

/// <summary>
/// Base of the interactive widgets: interactable flag (combined with the canvas groups above), pointer
/// and selection state, and the colour-tint transition of <see cref="TargetGraphic"/>.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    /// <summary>
    /// Filled by OnEnable and emptied by OnDisable. Its order matters in FindSelectable, where the
    /// earlier entry wins a tie.
    /// </summary>
    private static readonly List<Selectable> s_active = new();

    /// <summary>The enabled selectables of every world, for navigation.</summary>
    public static IReadOnlyList<Selectable> AllSelectables => s_active;
    public enum Transition { None = 0, ColorTint = 1 }
    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    private bool _interactable = true;
    private bool _pointerInside, _pointerDown, _hasSelection;
    /// <summary>
    /// Cached answer of the canvas groups, read again in OnEnable and Update, so IsInteractable
    /// follows a group change at the next Update.
    /// </summary>
    private bool _groupsAllow = true;
    /// <summary>
    /// State last handed to the transition. It starts at a value that no state has, so it cannot
    /// match at the first Refresh.
    /// </summary>
    private SelectionState _shown = (SelectionState)(-1);

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; Refresh(instant: false); }
    }

    public Transition TransitionMode { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.DefaultColorBlock;
    public Graphic? TargetGraphic { get; set; }

    /// <summary>
    /// Reading this adds a RectTransform when the object has none, so callers need no null check.
    /// </summary>
    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Interactable here and allowed by every canvas group above.</summary>
    public bool IsInteractable() => _interactable && _groupsAllow;

    public bool IsPressed() => IsActiveAndEnabled && IsInteractable() && _pointerDown;

    /// <summary>
    /// The order is the priority: a press that also selects shows Pressed, then Selected after the
    /// release.
    /// </summary>
    protected SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _hasSelection ? SelectionState.Selected
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        // A request made while a selection change is already running is dropped. The selection
        // flag is not set here; it waits for OnSelect.
        if (es is null || es.AlreadySelecting) return;
        es.SetSelectedGameObject(SceneObject);
    }

    /// <summary>Arrow-key navigation: selects the nearest interactable selectable in that direction.</summary>
    public virtual void OnMove(AxisEventData eventData)
    {
        var next = FindSelectable(eventData.MoveVector);
        // With no target the event stays unused.
        if (next is null) return;
        next.Select();
        eventData.Use();
    }

    /// <summary>
    /// The interactable selectable whose centre lies most directly in <paramref name="direction"/>
    /// (screen space): the largest projection on the direction over the squared distance.
    /// </summary>
    public Selectable? FindSelectable(System.Numerics.Vector2 direction)
    {
        if (direction == System.Numerics.Vector2.Zero) return null;
        direction = System.Numerics.Vector2.Normalize(direction);
        var from = RectTransform.GetWorldRect().Center;
        Selectable? best = null;
        float bestScore = 0;
        foreach (var s in s_active)
        {
            if (s == this || !s.IsActiveAndEnabled || !s.IsInteractable()) continue;
            var v = s.RectTransform.GetWorldRect().Center - from;
            float dot = System.Numerics.Vector2.Dot(direction, v);
            // Skips what lies behind or exactly sideways, and also an equal centre, where the
            // division below would be by zero.
            if (dot <= 0) continue;
            // This favours near and well-aligned targets. Going right, an offset of (100, 0)
            // scores 100/10000 = 0.01, while (40, 30) scores 40/2500 = 0.016 and wins.
            float score = dot / v.LengthSquared();
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        if (IsInteractable() && EventSystem.Current is not null) Select();
        _pointerDown = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Interactability is not checked here, so a widget disabled while held still drops its
        // pressed flag.
        if (eventData.Button != InputButton.Left) return;
        _pointerDown = false;
        Refresh(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { _pointerInside = true; Refresh(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { _pointerInside = false; Refresh(false); }
    public virtual void OnSelect(BaseEventData eventData) { _hasSelection = true; Refresh(false); }
    public virtual void OnDeselect(BaseEventData eventData) { _hasSelection = false; Refresh(false); }

    protected internal override void Awake()
    {
        TargetGraphic ??= SceneObject.GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        if (!s_active.Contains(this)) s_active.Add(this);
        _groupsAllow = CanvasGroup.Evaluate(SceneObject).Interactable;
        // Must be instant: OnDisable turned the tint white without touching the shown state, so an
        // unchanged state would otherwise be skipped.
        Refresh(instant: true);
    }

    protected internal override void OnDisable()
    {
        s_active.Remove(this);
        _pointerDown = _pointerInside = false;
        // Gives up the selection only if this object still holds it, so another object's selection
        // is left alone.
        if (_hasSelection && EventSystem.Current?.CurrentSelectedGameObject == SceneObject) EventSystem.Current.SetSelectedGameObject(null);
        _hasSelection = false;
        if (TransitionMode == Transition.ColorTint) TargetGraphic?.CrossFadeColor(UiColor.White, 0, true, true);
    }

    protected internal override void Update()
    {
        // Canvas groups can change at any time; follow them.
        bool allow = CanvasGroup.Evaluate(SceneObject).Interactable;
        if (allow != _groupsAllow) { _groupsAllow = allow; Refresh(false); }
    }

    /// <summary>Re-applies the transition for the current state (call after changing colours).</summary>
    protected void Refresh(bool instant)
    {
        var state = CurrentSelectionState;
        // An unchanged state starts no new fade; passing instant gets past this check and applies
        // the colours again.
        if (state == _shown && !instant) return;
        _shown = state;
        if (TransitionMode != Transition.ColorTint || TargetGraphic is null || !EngineObject.IsAlive(TargetGraphic)) return;
        var c = Colors;
        var tint = state switch
        {
            SelectionState.Highlighted => c.HighlightedColor,
            SelectionState.Pressed => c.PressedColor,
            SelectionState.Selected => c.SelectedColor,
            SelectionState.Disabled => c.DisabledColor,
            _ => c.NormalColor,
        } * c.ColorMultiplier;
        TargetGraphic.CrossFadeColor(tint, instant ? 0f : c.FadeDuration, true, true);
    }
}
