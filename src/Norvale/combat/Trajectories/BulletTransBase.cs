using System.Numerics;
using Engine.Core;

/// <summary>
/// A bullet's trajectory. Each step the bullet asks <see cref="CalculateOffset"/> for the move and the
/// sweep, then <see cref="Translate"/> performs the move and says whether the flight has ended. The base
/// never moves on its own.
/// </summary>
public class BulletTransBase
{
    /// <summary>Default apex height of parabolic flights.</summary>
    public const float MaxHeight = 4f;

    public Transform Transform;
    public float Speed;
    /// <summary>Flight length; 0 or negative is unlimited.</summary>
    public float MaxDistance;
    public Vector3 Target;
    /// <summary>Distance flown on the ground plane so far.</summary>
    public float Distance;
    public Vector3 Origin;
    /// <summary>Direction of travel, normally horizontal and of unit length.</summary>
    public Vector3 Forward;
    public Vector3 Temp2;
    public Vector3 Temp;

    public BulletTransBase(Transform transform, float speed, float maxDistance, Vector3 target) =>
        Begin(transform, speed, maxDistance, target);

    /// <summary>
    /// Starts a new flight on this trajectory exactly as a new one made with the same arguments would start,
    /// so that a pooled bullet keeps one mover per kind across its flights. Each kind that adds state of its
    /// own sets it here again, in the order its constructor does.
    /// </summary>
    internal virtual void Restart(Transform transform, float speed, float maxDistance, Vector3 target, Norvale.LuaToCsBulletData? record) =>
        Begin(transform, speed, maxDistance, target);

    // The base's part of a new flight: what the constructor and every restart set first.
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Transform))]
    private void Begin(Transform transform, float speed, float maxDistance, Vector3 target)
    {
        Temp = Temp2 = Vector3.Zero;
        Transform = transform;
        Origin = Alive ? transform.Position : Vector3.Zero;
        Target = target;
        Speed = speed;
        MaxDistance = maxDistance;
        Distance = 0f;
        UpdateForward(transform);
    }

    protected bool Alive => EngineObject.IsAlive(Transform);

    /// <summary>The step: the offset to move, the direction and length to sweep; <paramref name="target"/> is the transform to follow, if any.</summary>
    public virtual void CalculateOffset(float dt, out Vector3 position, out Vector3 forward, out float delta, Transform? target)
    {
        position = Vector3.Zero;
        forward = Forward;
        delta = 0f;
    }

    /// <summary>Whether the bullet may take another step in the same frame after a hit.</summary>
    public virtual bool ContinueInOnFrame() => false;

    /// <summary>
    /// Moves the bullet on the ground plane; true when the flight has ended. <paramref name="isSqrt"/> is
    /// accepted from every caller but changes nothing: the distance flown is always summed as true
    /// lengths. A sum of squared lengths would make the flight's end depend on how long the first frame
    /// lasted, and would let a last step clamped to the range overshoot it.
    /// </summary>
    public virtual bool Translate(Vector3 offset, out bool hitGround, bool isSqrt)
    {
        hitGround = false;
        return MoveOnGround(offset);
    }

    /// <summary>The plain move of <see cref="Translate"/>, for members that add their own rules.</summary>
    protected bool MoveOnGround(Vector3 offset)
    {
        if (!Alive) return true;
        var step = new Vector3(offset.X, 0f, offset.Z);
        Transform.Position += step;
        Distance += step.Length();
        return FlightOver();
    }

    /// <summary>
    /// The distance is used up (never for an unlimited flight). Steps are clamped to what is left, so the
    /// last one lands on the range; the tolerance only absorbs float rounding of the sum.
    /// </summary>
    protected bool FlightOver() => MaxDistance > 0f && (double)MaxDistance - Distance < RangeTolerance * Math.Max(1.0, MaxDistance);

    private const double RangeTolerance = 1e-5;

    /// <summary>Whether colliders overlapped behind the bullet are ignored by its hit check.</summary>
    public virtual bool IgnoreBehand() => true;

    /// <summary>Takes the direction of travel from the transform's facing, flattened.</summary>
    public void UpdateForward(Transform transform)
    {
        if (!EngineObject.IsAlive(transform)) return;
        var f = transform.Forward;
        Forward = new Vector3(f.X, 0f, f.Z).SetNormalize();
    }

    /// <summary>Turns the bullet as a wall with <paramref name="normal"/> bounces it.</summary>
    public void Reflect(Vector3 normal)
    {
        if (!Alive) return;
        var f = Transform.Forward;
        var r = f - 2f * Vector3.Dot(f, normal) * normal;
        if (r != Vector3.Zero) Transform.Forward = r;
        Forward = new Vector3(r.X, 0f, r.Z).SetNormalize();
    }

    /// <summary>Turns the bullet towards <paramref name="position"/> on the ground plane.</summary>
    public void TransmitTo(Vector3 position)
    {
        if (!Alive) { Forward = Vector3.Zero; return; }
        var p = Transform.Position;
        Forward = new Vector3(position.X - p.X, 0f, position.Z - p.Z).SetNormalize();
        if (Forward != Vector3.Zero) Transform.Forward = Forward;
    }

    /// <summary>The straight step: <see cref="Forward"/> × speed × dt, not past the flight length.</summary>
    protected void LineStep(float dt, out Vector3 position, out Vector3 forward, out float delta)
    {
        if (Speed < 0f)
        {
            position = Vector3.Zero;
            forward = Forward;
            delta = 0f;
            return;
        }
        float d = Speed * dt;
        if (MaxDistance > 0f) d = MathF.Max(0f, MathF.Min(d, MaxDistance - Distance));
        position = Forward * d;
        forward = Forward;
        delta = d;
    }

    protected static bool IsExtraNull(Norvale.LuaToCsBulletData? record) => record is null || record.ExtraMoveIsNull;
}
