using System.Numerics;

namespace Engine.Rendering;

/// <summary>The six planes of a view volume, taken from a world-to-clip matrix; inside is positive.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _l, _r, _b, _t, _n, _f;

    public Frustum(Matrix4x4 m)
    {
        // Row vectors: clip = v · M, so each clip coordinate is a column of M.
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _l = c3 + c0; _r = c3 - c0; _b = c3 + c1; _t = c3 - c1; _n = c3 + c2; _f = c3 - c2;
    }

    public bool Intersects(Vector3 center, Vector3 extents) =>
        Inside(_l, center, extents) && Inside(_r, center, extents) && Inside(_b, center, extents) &&
        Inside(_t, center, extents) && Inside(_n, center, extents) && Inside(_f, center, extents);

    private static bool Inside(Vector4 p, Vector3 c, Vector3 e)
    {
        float d = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
        float r = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
        return d >= -r;
    }
}
