using System.Numerics;
using Engine.Content;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// A kinematic body: it moves only when told (<see cref="MovePosition"/>, <see cref="MoveRotation"/>),
/// gives its colliders (on this object and below) contacts with static colliders, and reports the
/// velocity of its last move. Forces and gravity are not simulated.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3 _lastPosition;
    private int _lastFrame = -1;

    /// <summary>Kept for scene data; every body moves kinematically.</summary>
    public bool IsKinematic { get; set; } = true;
    public bool UseGravity { get; set; }
    public float Mass { get; set; } = 1f;

    /// <summary>World velocity of the last move, in units per second.</summary>
    [NotSerialized] public Vector3 Velocity { get; set; }

    [NotSerialized] public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    [NotSerialized] public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    /// <summary>Moves the body to <paramref name="position"/> now; queries see the new place at once.</summary>
    public void MovePosition(Vector3 position)
    {
        var from = Transform.Position;
        float dt = Engine.Core.Time.DeltaTime;
        if (Engine.Core.Time.FrameCount != _lastFrame) { _lastPosition = from; _lastFrame = Engine.Core.Time.FrameCount; }
        Transform.Position = position;
        Velocity = dt > 0f ? (position - _lastPosition) / dt : Vector3.Zero;
    }

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    protected internal override void OnEnable() => World.Current.GetSystem<PhysicsWorld>().BodiesChanged();

    protected internal override void OnDisable() => World.Current.FindSystem<PhysicsWorld>()?.BodiesChanged();
}
