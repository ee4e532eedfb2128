using System.Numerics;
using Engine.Math;

namespace Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, both in the object's local space (scaled and rotated by its transform).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override void ComputeWorldShape(in Matrix4x4 m)
    {
        Kind = ShapeKind.Box;
        var rx = Row(m, 0); var ry = Row(m, 1); var rz = Row(m, 2);
        float sx = rx.Length(), sy = ry.Length(), sz = rz.Length();
        var c = Vector3.Transform(_center, m);
        var e = Vector3.Abs(_size) * 0.5f * new Vector3(sx, sy, sz);
        WBox = new OBox(c, SafeNormalize(rx, Vector3.UnitX), SafeNormalize(ry, MathUtil.Up), SafeNormalize(rz, Vector3.UnitZ), e);
        WBounds = new Bounds(c, WBox.AabbExtents * 2f);
    }
}
