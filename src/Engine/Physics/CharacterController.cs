using System.Numerics;
using Engine.Core;
using Engine.Math;

namespace Engine.Physics;

/// <summary>
/// A vertical capsule moved by <see cref="Move"/> with collide-and-slide: it stops at solid colliders
/// (a <see cref="SkinWidth"/> away), slides along them, climbs steps up to <see cref="StepOffset"/>,
/// treats surfaces steeper than <see cref="SlopeLimit"/> as walls, and reports where it touched.
/// Every move is a continuous sweep, so it never passes through a wall whatever its speed.
/// Gravity is the caller's (its velocity), except in <see cref="SimpleMove"/>.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSlides = 4;
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private float _fallSpeed;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }

    /// <summary>Steepest walkable slope in degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;
    /// <summary>Tallest step climbed without help.</summary>
    public float StepOffset { get; set; } = 0.3f;
    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth { get; set; } = 0.08f;
    /// <summary>Moves shorter than this are skipped.</summary>
    public float MinMoveDistance { get; set; } = 0.001f;
    /// <summary>Downward acceleration used by <see cref="SimpleMove"/>.</summary>
    public float Gravity { get; set; } = 9.81f;
    /// <summary>When false the controller moves through everything.</summary>
    public bool DetectCollisions { get; set; } = true;

    public bool IsGrounded { get; private set; }
    public CollisionFlags CollisionFlags { get; private set; }
    /// <summary>Velocity of the last move, in units per second.</summary>
    public Vector3 Velocity { get; private set; }

    internal override void ComputeWorldShape(in Matrix4x4 m) =>
        CapsuleCollider.SetCapsule(this, m, _center, _radius, _height, 1);

    /// <summary>Moves by <paramref name="speed"/> (units per second, y ignored) for this frame, with gravity; true when grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Engine.Core.Time.DeltaTime;
        _fallSpeed = IsGrounded ? Gravity * dt : MathF.Min(_fallSpeed + Gravity * dt, 50f);
        Move(new Vector3(speed.X * dt, -_fallSpeed * dt, speed.Z * dt));
        return IsGrounded;
    }

    /// <summary>Moves by <paramref name="motion"/> (world units) with collisions; returns where it touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var start = Transform.Position;
        var flags = CollisionFlags.None;
        var pos = start;
        if (!DetectCollisions)
        {
            pos += motion;
        }
        else if (motion.Length() >= MinMoveDistance)
        {
            var physics = World.Current.GetSystem<PhysicsWorld>();
            int mask = SolidMask(physics);
            Depenetrate(physics, mask, ref pos);
            var horizontal = new Vector3(motion.X, 0f, motion.Z);
            float up = MathF.Max(motion.Y, 0f), down = MathF.Max(-motion.Y, 0f);
            float step = IsGrounded && horizontal.LengthSquared() > 1e-12f ? MathF.Max(StepOffset, 0f) : 0f;

            if (up > 0f) Slide(physics, mask, ref pos, new Vector3(0f, up, 0f), ref flags, vertical: true);
            float climbed = 0f;
            if (step > 0f)
            {
                var before = pos.Y;
                var ignored = CollisionFlags.None;
                Slide(physics, mask, ref pos, new Vector3(0f, step, 0f), ref ignored, vertical: true);
                climbed = pos.Y - before;
            }
            Slide(physics, mask, ref pos, horizontal, ref flags, vertical: false);
            float drop = climbed + down;
            if (drop > 0f) Slide(physics, mask, ref pos, new Vector3(0f, -drop, 0f), ref flags, vertical: true);
        }
        Transform.Position = pos;
        float dt = Engine.Core.Time.DeltaTime;
        Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        return flags;
    }

    private int SolidMask(PhysicsWorld physics)
    {
        int own = SceneObject.Layer, mask = 0;
        for (int l = 0; l < 32; l++)
            if (physics.LayersCollide(own, l)) mask |= 1 << l;
        return mask;
    }

    private QueryShape ShapeAt(Vector3 transformPos, float inflate = 0f)
    {
        Refresh();
        var offset = transformPos - Transform.Position;
        return QueryShape.Capsule(WP0 + offset, WP1 + offset, WRadius + inflate);
    }

    private void Slide(PhysicsWorld physics, int mask, ref Vector3 pos, Vector3 delta, ref CollisionFlags flags, bool vertical)
    {
        float cosSlope = MathF.Cos(SlopeLimit * MathF.PI / 180f);
        float skin = MathF.Max(SkinWidth, 1e-4f);
        for (int i = 0; i < MaxSlides; i++)
        {
            float dist = delta.Length();
            if (dist < 1e-6f) return;
            var dir = delta / dist;
            var shape = ShapeAt(pos);
            if (!physics.SweepCore(shape, dir, dist + skin, mask, false, SceneObject, false, out var hit))
            {
                pos += delta;
                return;
            }
            if (hit.Distance <= 0f)
            {
                // Started touching something: step out of it and try again.
                Depenetrate(physics, mask, ref pos);
                continue;
            }
            float move = MathF.Max(0f, hit.Distance - skin);
            pos += dir * move;
            var n = hit.Normal;
            var moved = ShapeAt(pos);
            if (hit.Point.Y < moved.P0.Y) flags |= CollisionFlags.Below;
            else if (hit.Point.Y > moved.P1.Y) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;
            if (vertical) return;

            var remaining = dir * (dist - move);
            if (n.Y < cosSlope)
            {
                // Too steep to walk: slide as along a wall, never up it.
                n = new Vector3(n.X, 0f, n.Z);
                float l = n.Length();
                if (l < 1e-6f) return;
                n /= l;
            }
            remaining -= n * Vector3.Dot(remaining, n);
            if (remaining.Y > 0f && n.Y < cosSlope) remaining.Y = 0f;
            delta = remaining;
        }
    }

    private void Depenetrate(PhysicsWorld physics, int mask, ref Vector3 pos)
    {
        for (int iter = 0; iter < 4; iter++)
        {
            var shape = ShapeAt(pos);
            if (!physics.OverlapCore(shape, mask, false, SceneObject, false)) return;
            var push = Vector3.Zero;
            foreach (var c in physics.LastOverlaps)
            {
                var p = Narrow.Penetration(shape, c);
                if (p.LengthSquared() > push.LengthSquared()) push = p;
            }
            if (push.LengthSquared() < 1e-12f) return;
            pos += push * 1.001f + Collider.SafeNormalize(push, MathUtil.Up) * 1e-4f;
        }
    }
}
