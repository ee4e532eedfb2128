/*
 * Turns each frame's mouse, touch and key state into UI events. Process runs the frame in a fixed
 * order: the selected object's update event, then the pointers (touches if there are any,
 * otherwise the mouse), then arrow-key navigation, then submit and cancel. Each pointer goes
 * through Prepare, ProcessPress, HandleExitAndEnter and ProcessDrag, which communicate through one
 * PointerEventData per pointer id. That record survives between frames, because the delta, the
 * click count, the pressed object and a drag in progress all depend on earlier frames.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using InputState = Engine.Input.Input;

namespace Engine.UI.Events;

/// <summary>
/// The pointer and keyboard input module. Pointer ids: the mouse's left, right and middle buttons are
/// -1, -2 and -3 (they share one position; only the left one enters and exits objects); touches use
/// their finger id 0, 1, 2, …. When touches are present they are processed instead of the mouse.
/// The selected object gets update events every frame, submit on <see cref="SubmitKey"/> and cancel
/// on <see cref="CancelKey"/>.
/// </summary>
public sealed class StandaloneInputModule : BaseInputModule
{
    /// <summary>
    /// ProcessMouse computes these ids as -1 - b for button index b, so the values must stay
    /// consecutive and follow the order of InputButton.
    /// </summary>
    public const int MouseLeftId = -1, MouseRightId = -2, MouseMiddleId = -3;

    /// <summary>
    /// Mouse records stay here once created; a finger's record is removed in the frame its touch
    /// ends.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    /// <summary>
    /// Scratch list for Prepare, empty between calls; reusing it avoids allocating one per raycast.
    /// </summary>
    private readonly List<RaycastResult> _hits = new();
    private readonly List<int> _ended = new();

    public Key SubmitKey { get; set; } = Key.Enter;
    public Key CancelKey { get; set; } = Key.Escape;

    /// <summary>Seconds within which a second press on the same object counts as another click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>The pointer's current event data, or null when that pointer is not known.</summary>
    public PointerEventData? GetPointerData(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    /// <summary>
    /// Right and middle mouse ids yield false here, since this module sets PointerEnter only for
    /// the left button and for touches.
    /// </summary>
    public override bool IsPointerOverGameObject(int pointerId) =>
        _pointers.TryGetValue(pointerId, out var d) && d.PointerEnter is not null;

    public override void Process()
    {
        var es = EventSystem;
        if (es is null) return;
        // A selected object that uses its update event (a focused input field) takes the keys itself.
        bool used = SendUpdateToSelected(es);
        // Pointers are handled even when the update event was used; that flag holds back only the
        // navigation, submit and cancel keys.
        if (InputState.TouchCount > 0) ProcessTouches(es);
        else ProcessMouse(es);
        // A used move, or one that selected the first object, also suppresses submit and cancel
        // for this frame.
        if (!used) used = SendMove(es);
        if (!used) SendSubmitAndCancel(es);
    }

    /// <summary>
    /// Returns the Used flag of the event data, which is how the selected object claims the
    /// keyboard for this frame.
    /// </summary>
    private static bool SendUpdateToSelected(EventSystem es)
    {
        var selected = es.CurrentSelectedGameObject;
        if (selected is null) return false;
        var data = new BaseEventData(es);
        ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelectedHandler);
        return data.Used;
    }

    /// <summary>Arrow keys move the selection (or select the first object when there is none).</summary>
    private static bool SendMove(EventSystem es)
    {
        if (!es.SendNavigationEvents) return false;
        // One direction is sent per frame: if Left and Up go down together, Left wins because it
        // is tested first.
        var dir = InputState.GetKeyDown(Key.Left) ? MoveDirection.Left
            : InputState.GetKeyDown(Key.Right) ? MoveDirection.Right
            : InputState.GetKeyDown(Key.Up) ? MoveDirection.Up
            : InputState.GetKeyDown(Key.Down) ? MoveDirection.Down
            : MoveDirection.None;
        if (dir == MoveDirection.None) return false;
        var selected = es.CurrentSelectedGameObject;
        if (selected is null)
        {
            // Selecting the first object counts as using the key, so that object does not also
            // receive a submit or cancel in the same frame.
            if (es.FirstSelectedGameObject is null) return false;
            es.SetSelectedGameObject(es.FirstSelectedGameObject);
            return true;
        }
        var data = new AxisEventData(es) { MoveDir = dir };
        ExecuteEvents.Execute(selected, data, ExecuteEvents.MoveHandler);
        return data.Used;
    }

    private void SendSubmitAndCancel(EventSystem es)
    {
        // The target is read once, so if the submit handler changes the selection, a cancel in the
        // same frame still goes to the earlier object.
        var selected = es.CurrentSelectedGameObject;
        if (selected is null) return;
        if (InputState.GetKeyDown(SubmitKey)) ExecuteEvents.Execute(selected, new BaseEventData(es), ExecuteEvents.SubmitHandler);
        if (InputState.GetKeyDown(CancelKey)) ExecuteEvents.Execute(selected, new BaseEventData(es), ExecuteEvents.CancelHandler);
    }

    // ---- mouse -----------------------------------------------------------------------------------

    private void ProcessMouse(EventSystem es)
    {
        var pos = InputState.MousePosition;
        var left = Prepare(es, MouseLeftId, pos, InputButton.Left, InputState.MouseScrollDelta, raycast: true);
        for (int b = 0; b < 3; b++)
        {
            // For b = 2 this gives id -3 and InputButton.Middle. Only the left button raycasts;
            // the others copy its hit, because they share its position.
            var data = b == 0 ? left : Prepare(es, -1 - b, pos, (InputButton)b, Vector2.Zero, raycast: false);
            if (b != 0) data.PointerCurrentRaycast = left.PointerCurrentRaycast;
            bool pressed = InputState.GetMouseButtonDown(b), released = InputState.GetMouseButtonUp(b);
            ProcessPress(es, data, pressed, released, touch: false);
            if (b == 0) HandleExitAndEnter(data, data.PointerCurrentRaycast.GameObject);
            ProcessDrag(es, data);
        }
        // Only the left record is given the wheel delta, so scrolling is sent once and not once
        // per button.
        if (left.IsScrolling())
            ExecuteEvents.ExecuteHierarchy(ExecuteEvents.GetEventHandler<IScrollHandler>(left.PointerCurrentRaycast.GameObject), left, ExecuteEvents.ScrollHandler);
    }

    // ---- touches ---------------------------------------------------------------------------------

    private void ProcessTouches(EventSystem es)
    {
        _ended.Clear();
        for (int i = 0; i < InputState.TouchCount; i++)
        {
            var touch = InputState.GetTouch(i);
            bool began = touch.Phase == TouchPhase.Began;
            bool ended = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            var data = Prepare(es, touch.FingerId, touch.Position, InputButton.Left, Vector2.Zero, raycast: true);
            if (began) data.Delta = Vector2.Zero;
            ProcessPress(es, data, began, ended, touch: true);
            // For an ended touch, ProcessPress has already finished the drag and left the hovered
            // objects; running these steps again would enter the object under the lifted finger.
            if (!ended)
            {
                HandleExitAndEnter(data, data.PointerCurrentRaycast.GameObject);
                ProcessDrag(es, data);
            }
            else _ended.Add(touch.FingerId);
        }
        // A later touch that reuses the finger id then starts from a new record, with no delta
        // measured from the old position.
        foreach (var id in _ended) _pointers.Remove(id);
    }

    // ---- shared ----------------------------------------------------------------------------------

    private PointerEventData Prepare(EventSystem es, int id, Vector2 position, InputButton button, Vector2 scroll, bool raycast)
    {
        if (!_pointers.TryGetValue(id, out var data))
        {
            // Starting at the current position makes the first delta zero instead of a jump from
            // the origin.
            data = new PointerEventData(es) { PointerId = id, Position = position };
            _pointers[id] = data;
        }
        data.Reset();
        // Must be computed before Position is overwritten: moving from x = 100 to x = 104 gives a
        // delta of 4.
        data.Delta = position - data.Position;
        data.Position = position;
        data.ScrollDelta = scroll;
        data.Button = button;
        if (raycast)
        {
            // Raycasters read the position from the data, so this comes after Position is updated.
            // If nothing is hit, the default result remains, whose GameObject is null.
            es.RaycastAll(data, _hits);
            RaycastResult first = default;
            foreach (var h in _hits) if (h.GameObject is not null) { first = h; break; }
            data.PointerCurrentRaycast = first;
            _hits.Clear();
        }
        return data;
    }

    /// <summary>
    /// Press is handled before release, so a button that goes down and up within one frame still
    /// produces a complete click.
    /// </summary>
    private void ProcessPress(EventSystem es, PointerEventData data, bool pressed, bool released, bool touch)
    {
        var current = data.PointerCurrentRaycast.GameObject;
        if (pressed)
        {
            data.EligibleForClick = true;
            // With no movement, ProcessDrag returns early, so no drag can begin in the frame of
            // the press.
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            // Restored on each press, before InitializePotentialDrag runs below, so a handler that
            // turns the threshold off does so for this press only.
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;

            // Pressing anything that does not lead to the selected object clears the selection.
            // This happens before pointer-down, so a handler that selects its own object there is
            // not deselected afterwards.
            var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
            if (selectHandler != es.CurrentSelectedGameObject) es.SetSelectedGameObject(null, data);

            // A finger has no hover before it lands, so the enter events are sent here, ahead of
            // pointer-down.
            if (touch && data.PointerEnter != current) HandleExitAndEnter(data, current);

            // If nothing handles pointer-down, the click handler becomes the pressed object, so an
            // object that only handles clicks can still be clicked.
            var newPressed = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDownHandler)
                             ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            float now = Time.UnscaledTime;
            // LastPress must be compared before PointerPress is assigned, because that setter
            // overwrites it. With a MultiClickTime of 0.3, presses on one object at 1.0 s and 1.2
            // s count 1 and 2; another at 1.6 s starts again at 1, since the time runs from the
            // latest press.
            if (newPressed is not null && newPressed == data.LastPress && now - data.ClickTime < MultiClickTime) data.ClickCount++;
            else data.ClickCount = 1;
            data.ClickTime = now;
            data.PointerPress = newPressed;
            data.RawPointerPress = current;

            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
            if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
        }

        if (released)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            // A click needs the release to resolve to the object that was pressed: pressing one
            // button and releasing over another sends pointer-up but no click.
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
            // Drop is sent before end-drag and while PointerDrag is still set, so the receiver can
            // see which object was dropped.
            if (data.PointerDrag is not null && data.Dragging)
                ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.DropHandler);

            data.EligibleForClick = false;
            // The setter moves the released object into LastPress, which the next press uses to
            // detect a multiple click.
            data.PointerPress = null;
            data.RawPointerPress = null;
            if (data.PointerDrag is not null && data.Dragging)
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            data.Dragging = false;
            data.PointerDrag = null;

            if (touch) HandleExitAndEnter(data, null);
        }
    }

    /// <summary>
    /// Runs after ProcessPress, so a release in this frame has already cleared PointerDrag and no
    /// drag event follows end-drag.
    /// </summary>
    private void ProcessDrag(EventSystem es, PointerEventData data)
    {
        if (data.PointerDrag is null || !data.IsPointerMoving()) return;
        if (!data.Dragging && ShouldStartDrag(data, es.PixelDragThreshold))
        {
            // Begin-drag handlers still see Dragging as false; it becomes true only after they
            // return.
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        // Once dragging, the pressed object will not be clicked: it gets its pointer-up now.
        if (data.PointerPress != data.PointerDrag)
        {
            // An object that is both pressed and dragged skips this block and gets its pointer-up
            // on release.
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    /// <summary>
    /// Distance is measured from the press, so slow movement adds up over frames. Squares are
    /// compared: with a threshold of 10, an offset of (6, 8) gives 36 + 64 = 100 and starts the
    /// drag.
    /// </summary>
    private static bool ShouldStartDrag(PointerEventData data, float threshold) =>
        !data.UseDragThreshold || (data.PressPosition - data.Position).LengthSquared() >= threshold * threshold;

    private static void HandleExitAndEnter(PointerEventData data, SceneObject? newEnter)
    {
        if (newEnter is null || data.PointerEnter is null)
        {
            // Loops over a copy, because a handler that changes Hovered would otherwise break the
            // enumeration.
            foreach (var h in data.Hovered.ToArray()) ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            if (newEnter is null) { data.PointerEnter = null; return; }
        }
        if (data.PointerEnter == newEnter) return;

        // Objects above both targets get neither exit nor enter. Moving between two children of a
        // panel exits one and enters the other while the panel stays hovered; moving from a child
        // to its parent only exits the child.
        var common = CommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter is not null)
        {
            for (var t = data.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && t == common.Transform) break;
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        // Set between the two loops, so exit handlers see the old object and enter handlers the
        // new one.
        data.PointerEnter = newEnter;
        for (var t = newEnter.Transform; t is not null && t.SceneObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.SceneObject);
        }
    }

    /// <summary>
    /// Walks up from a and returns the first object that is b or an ancestor of b. Null means
    /// separate trees, and the caller then walks both chains up to their roots.
    /// </summary>
    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
            if (b.Transform == t || b.Transform.IsChildOf(t)) return t.SceneObject;
        return null;
    }
}
