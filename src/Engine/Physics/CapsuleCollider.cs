/*
 * Turns a capsule's local settings into the world-space segment, radius and bounds stored on its
 * collider. Each setter stores its value and calls ShapeChanged, so the work waits until Refresh
 * next runs ComputeWorldShape. SetCapsule is static because CharacterController uses it too, with
 * the direction fixed at 1.
 */
using System.Numerics;
using Engine.Math;

namespace Engine.Physics;

/// <summary>
/// A capsule around <see cref="Center"/> along local axis <see cref="Direction"/> (0 x, 1 y, 2 z);
/// <see cref="Height"/> is the full length including both caps.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }

    public int Direction
    {
        get => _direction;
        set
        {
            // The cast turns a negative value into a huge one, so one comparison rejects both
            // ends.
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "a capsule direction is 0 (x), 1 (y) or 2 (z)");
            _direction = value;
            ShapeChanged();
        }
    }

    internal override void ComputeWorldShape(in Matrix4x4 m) =>
        SetCapsule(this, m, _center, _radius, _height, _direction);

    internal static void SetCapsule(Collider c, in Matrix4x4 m, Vector3 center, float radius, float height, int direction)
    {
        c.Kind = ShapeKind.Capsule;
        var axis = Row(m, direction);
        float along = axis.Length();
        float across = MathF.Max(Row(m, (direction + 1) % 3).Length(), Row(m, (direction + 2) % 3).Length());
        float r = MathF.Abs(radius) * across;
        // The cap is taken off the half length: height 2 and radius 0.5 at unit scale give 1 - 0.5
        // = 0.5. A height below the diameter stops at 0, which leaves a sphere.
        float half = MathF.Max(0f, MathF.Abs(height) * along * 0.5f - r);
        var u = SafeNormalize(axis, MathUtil.Up);
        var wc = Vector3.Transform(center, m);
        c.WP0 = wc - u * half;
        c.WP1 = wc + u * half;
        c.WRadius = r;
        var min = Vector3.Min(c.WP0, c.WP1) - new Vector3(r);
        var max = Vector3.Max(c.WP0, c.WP1) + new Vector3(r);
        c.WBounds = Bounds.FromMinMax(min, max);
    }
}
