using System.Numerics;

namespace Engine.UI.Events;

/// <summary>A navigation event: which way the selection should move.</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public MoveDirection MoveDir { get; set; } = MoveDirection.None;

    /// <summary>The direction as a unit vector on screen (y up).</summary>
    public Vector2 MoveVector => MoveDir switch
    {
        MoveDirection.Left => -Vector2.UnitX,
        MoveDirection.Right => Vector2.UnitX,
        MoveDirection.Up => new Vector2(0, 1),
        MoveDirection.Down => new Vector2(0, -1),
        _ => Vector2.Zero,
    };
}
