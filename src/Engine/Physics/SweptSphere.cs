using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The broad phase's stand-in for a swept query: a sphere of the shape's bounding radius moved along a
/// segment. A box it cannot reach cannot be reached by the shape either, so it is a safe early reject
/// for the boxes an axis-aligned swept area keeps around a diagonal sweep.
/// </summary>
internal readonly struct SweptSphere
{
    private readonly Vector3 _from, _inv;
    private readonly float _radius, _length;
    private readonly bool _moves;

    /// <param name="from">Centre of the bounding sphere at the start.</param>
    /// <param name="direction">Unit direction of the sweep.</param>
    /// <param name="length">Length of the sweep (finite).</param>
    /// <param name="radius">Radius of a sphere holding the whole shape at the start.</param>
    public SweptSphere(Vector3 from, Vector3 direction, float length, float radius)
    {
        _from = from;
        _length = length;
        _moves = length > 0f;
        // Rounding in the exact tests (and in the bounds) must never turn a hit into a reject.
        float scale = MathF.Max(MathF.Max(MathF.Abs(from.X), MathF.Abs(from.Z)), MathF.Max(MathF.Abs(from.Y), length));
        _radius = radius + 1e-3f + scale * 1e-5f;
        Prunes = _moves && _length > 4f * _radius + 1f;
        // The divisions are only paid by sweeps that use the test.
        _inv = Prunes ? new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z) : default;
    }

    /// <summary>
    /// Whether the slab test is worth its cost. A sweep short against its radius has bounds that hold
    /// little more than the volume it sweeps, so the test would keep nearly every box it is given.
    /// </summary>
    public bool Prunes { get; }

    public bool Reaches(Vector3 min, Vector3 max) => Reaches(min.X, min.Y, min.Z, max.X, max.Y, max.Z);

    /// <summary>
    /// Whether the moving sphere meets the box widened by the radius (a slab test); never false for a box
    /// it touches, and always true for a moving sweep that does not <see cref="Prunes"/>.
    /// </summary>
    public bool Reaches(float minX, float minY, float minZ, float maxX, float maxY, float maxZ)
    {
        float r = _radius;
        if (!_moves)
            return _from.X >= minX - r && _from.X <= maxX + r && _from.Y >= minY - r && _from.Y <= maxY + r && _from.Z >= minZ - r && _from.Z <= maxZ + r;
        if (!Prunes) return true; // not worth it: the exact tests decide
        float t0 = 0f, t1 = _length;
        return Slab(_from.X, _inv.X, minX - r, maxX + r, ref t0, ref t1)
            && Slab(_from.Y, _inv.Y, minY - r, maxY + r, ref t0, ref t1)
            && Slab(_from.Z, _inv.Z, minZ - r, maxZ + r, ref t0, ref t1);
    }

    private static bool Slab(float o, float inv, float lo, float hi, ref float t0, ref float t1)
    {
        if (float.IsInfinity(inv))
            return o >= lo && o <= hi; // parallel to the slab: inside it or never
        float a = (lo - o) * inv, b = (hi - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }
}
