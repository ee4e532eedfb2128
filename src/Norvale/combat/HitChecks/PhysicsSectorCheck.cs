using System.Numerics;
using Engine.Core;
using Engine.Physics;

/// <summary>
/// Hit checks with a sector: the capsule's hits, kept only when they lie within the half-angle whose
/// cosine is <see cref="_cos"/> of the sweep direction, seen from the origin.
/// </summary>
public class PhysicsSectorCheck : PhysicsCapsuleCheck
{
    public float _cos;
    public float _radius;

    /// <param name="size">x is the radius, y the half-angle in degrees.</param>
    public PhysicsSectorCheck(Vector3 size) : base(size)
    {
        _radius = size.X;
        _cos = MathF.Cos(size.Y * 3.1415927f / 180f);
    }

    // The sector keeps only the capsule's hits inside its angle, so it answers through its own CastAll.
    protected override int CastAllNonAlloc(Vector3 origin, Vector3 direction, float distance, int mask, Transform? transform, RaycastHit[] results) =>
        CopyHits(CastAll(origin, direction, distance, mask, transform), results);

    public override RaycastHit[]? CastAll(Vector3 origin, Vector3 direction, float distance, int mask, Transform? transform)
    {
        var hits = base.CastAll(origin, direction, distance, mask, transform);
        if (hits is null || hits.Length == 0) return hits;
        int kept = 0;
        for (int i = 0; i < hits.Length; i++)
        {
            var h = hits[i];
            var p = h.Distance > 0f ? h.Point - direction * h.Distance : h.Collider.Transform.Position;
            if (CheckDotWithCos(direction, p - origin, _cos)) hits[kept++] = h;
        }
        return kept == hits.Length ? hits : hits[..kept];
    }

    public override Collider[]? Overlap(Vector3 origin, Vector3 direction, int mask, Transform? transform)
    {
        var colliders = base.Overlap(origin, direction, mask, transform);
        if (colliders is null || colliders.Length == 0) return colliders;
        int kept = 0;
        for (int i = 0; i < colliders.Length; i++)
        {
            var c = colliders[i];
            if (CheckDotWithCos(direction, c.Transform.Position - origin, _cos)) colliders[kept++] = c;
        }
        return kept == colliders.Length ? colliders : colliders[..kept];
    }
}
