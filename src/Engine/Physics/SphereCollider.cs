using System.Numerics;

namespace Engine.Physics;

/// <summary>A sphere around <see cref="Center"/> (local space); its radius grows with the largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override void ComputeWorldShape(in Matrix4x4 m)
    {
        Kind = ShapeKind.Sphere;
        float s = MathF.Max(Row(m, 0).Length(), MathF.Max(Row(m, 1).Length(), Row(m, 2).Length()));
        WP0 = WP1 = Vector3.Transform(_center, m);
        WRadius = MathF.Abs(_radius) * s;
        WBounds = new Bounds(WP0, new Vector3(2f * WRadius));
    }
}
