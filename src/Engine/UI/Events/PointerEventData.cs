using System.Numerics;
using Engine.Core;

namespace Engine.UI.Events;

/// <summary>
/// The state of one pointer as the event system sees it. Positions are screen pixels, origin at the
/// bottom-left. Pointer ids: the desktop mouse is -1 (left button), -2 (right), -3 (middle); touches are
/// 0, 1, 2, … by finger.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int PointerId { get; set; }
    public Vector2 Position { get; set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public InputButton Button { get; set; }

    private SceneObject? _pointerPress;

    /// <summary>The object that received the pointer-down (and may get the click).</summary>
    public SceneObject? PointerPress
    {
        get => _pointerPress;
        set { if (!ReferenceEquals(_pointerPress, value)) { LastPress = _pointerPress; _pointerPress = value; } }
    }

    /// <summary>The previous <see cref="PointerPress"/>; a quick press on it again counts as a double click.</summary>
    public SceneObject? LastPress { get; private set; }
    /// <summary>The object under the pointer at the press, whether or not it handled it.</summary>
    public SceneObject? RawPointerPress { get; set; }
    /// <summary>The object receiving drag events.</summary>
    public SceneObject? PointerDrag { get; set; }
    /// <summary>The object the pointer is over (the handler of the last enter).</summary>
    public SceneObject? PointerEnter { get; set; }
    /// <summary>The objects entered, innermost first.</summary>
    public List<SceneObject> Hovered { get; } = new();

    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }

    public bool EligibleForClick { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public bool Dragging { get; set; }
    /// <summary>When false, dragging starts on the first movement instead of after the drag threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;
    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} (press {PressPosition}, delta {Delta}) press={PointerPress?.Name} drag={PointerDrag?.Name} enter={PointerEnter?.Name} dragging={Dragging} clicks={ClickCount}";
}
