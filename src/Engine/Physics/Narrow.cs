/*
 * Answers one question at a time about a single collider: its closest point, a ray hit, an
 * overlap, the push that separates it, or the first contact of a moving shape. Each test branches
 * on the kind of the WorldShape; boxes and round shapes are read from that, while mesh triangles
 * come from the collider through its grid or full index list. A sweep has two stages: a Sweep
 * function for the shape finds the travel t and a feature index, then the shape is placed at t and
 * RoundContact or Contact derives point and normal. Nothing is kept between calls.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Engine.Math;

namespace Engine.Physics;

/// <summary>
/// A query is one of these three convex shapes; a mesh can only be the collider side. Several
/// switches handle Box in their default branch, so a new kind would be treated as a box there until
/// given its own case.
/// </summary>
internal enum QueryKind : byte { Sphere, Capsule, Box }

/// <summary>The shape of a query in world space: a sphere (P0, Radius), a capsule (P0–P1, Radius) or a box.</summary>
internal readonly struct QueryShape
{
    /// <summary>
    /// Decides which fields carry meaning: Box is left at its default for round shapes, and Radius
    /// is 0 for a box.
    /// </summary>
    public readonly QueryKind Kind;
    /// <summary>
    /// The ends of the core segment. A sphere stores its centre in both, and the tests compare the
    /// two for equality to choose the cheaper point version.
    /// </summary>
    public readonly Vector3 P0, P1;
    public readonly float Radius;
    public readonly OBox Box;

    private QueryShape(QueryKind kind, Vector3 p0, Vector3 p1, float radius, OBox box)
    {
        Kind = kind; P0 = p0; P1 = p1; Radius = radius; Box = box;
    }

    /// <summary>
    /// A sphere is a capsule whose segment has length 0, so sphere and capsule can share the
    /// segment code.
    /// </summary>
    public static QueryShape Sphere(Vector3 c, float r) => new(QueryKind.Sphere, c, c, r, default);
    public static QueryShape Capsule(Vector3 a, Vector3 b, float r) => new(QueryKind.Capsule, a, b, r, default);
    /// <summary>
    /// Negative half extents are mirrored to positive, so (-1, 2, 1) gives the same box as (1, 2,
    /// 1).
    /// </summary>
    public static QueryShape OrientedBox(Vector3 c, Vector3 halfExtents, Quaternion q) =>
        new(QueryKind.Box, c, c, 0f, new OBox(c, q, Vector3.Abs(halfExtents)));

    /// <summary>
    /// Takes the box as it is, without the Abs that OrientedBox applies, so its half extents must
    /// already be non-negative.
    /// </summary>
    public static QueryShape FromBox(in OBox b) => new(QueryKind.Box, b.C, b.C, 0f, b);

    public Vector3 Center => Kind == QueryKind.Box ? Box.C : (P0 + P1) * 0.5f;

    /// <summary>
    /// Returns a shifted copy, since the struct is readonly. Sweep uses it to place a box at the
    /// moment of contact; round shapes pass their unused Box along untouched.
    /// </summary>
    public QueryShape Moved(Vector3 delta) =>
        new(Kind, P0 + delta, P1 + delta, Radius, Kind == QueryKind.Box ? Box.Moved(delta) : Box);

    /// <summary>World bounds of the shape swept by <paramref name="delta"/>.</summary>
    public Bounds SweptBounds(Vector3 delta)
    {
        // The motion is a straight line, so the bounds at its start and end, joined, also hold
        // every position between. A sphere of radius 1 at x = 0 moved by 5 along X covers x from
        // -1 to 6.
        Vector3 min, max;
        if (Kind == QueryKind.Box)
        {
            // A rotated box needs the half size of its axis-aligned bounds here, not its own half
            // extents.
            var e = Box.AabbExtents;
            min = Box.C - e; max = Box.C + e;
        }
        else
        {
            var r = new Vector3(Radius);
            min = Vector3.Min(P0, P1) - r; max = Vector3.Max(P0, P1) + r;
        }
        return Bounds.FromMinMax(Vector3.Min(min, min + delta), Vector3.Max(max, max + delta));
    }
}

/// <summary>Narrow phase: one query shape against one collider.</summary>
internal static class Narrow
{
    // ---- closest points -------------------------------------------------------------------------

    // Each test reads the shape from a WorldShape: the collider's own, or the broad phase's copy of it.
    // The collider is still passed for meshes, whose triangles only it holds.

    public static Vector3 ClosestPoint(Collider c, Vector3 p) => ClosestPoint(c.Shape, c, p);

    /// <summary>
    /// Boxes and round shapes are solved directly, and a point inside a round shape is returned
    /// unchanged. A mesh has no inside here: the answer lies on its nearest triangle, or is p
    /// itself when the mesh has no triangles.
    /// </summary>
    [SkipLocalsInit]
    public static Vector3 ClosestPoint(in WorldShape s, Collider c, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box: return Geometry.ClosestOnBox(s.Box, p);
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
            {
                var core = Geometry.ClosestOnSegment(s.P0, s.P1, p, out _);
                var off = p - core;
                float l = off.Length();
                // Scales the offset from the core down to the radius: with radius 1 and p 4 units
                // away, off is multiplied by 0.25 and the result lies 1 unit from the core. A
                // point exactly on the core takes the first branch, so the division never sees a
                // length of 0.
                return l <= s.Radius ? p : core + off * (s.Radius / l);
            }
            default:
            {
                // Scans all triangles rather than asking the grid, because the distance to the
                // nearest one is not known beforehand and a grid query needs a box to search.
                var tris = c.WTris;
                var best = p; float bestD = float.PositiveInfinity;
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    var q = Geometry.ClosestOnTriangle(p, tris[i], tris[i + 1], tris[i + 2]);
                    float d = (q - p).LengthSquared();
                    if (d < bestD) { bestD = d; best = q; }
                }
                return best;
            }
        }
    }

    // ---- rays -------------------------------------------------------------------------------------

    public static bool Ray(Collider c, Vector3 o, Vector3 d, float max, out float t, out Vector3 normal) =>
        Ray(c.Shape, c, o, d, max, out t, out normal);

    /// <summary>
    /// With a unit d, t is the distance to the hit. The normal starts as -d and keeps that value
    /// when no surface direction can be told, such as a round shape hit at t = 0.
    /// </summary>
    public static bool Ray(in WorldShape s, Collider c, Vector3 o, Vector3 d, float max, out float t, out Vector3 normal)
    {
        normal = -d;
        switch (s.Kind)
        {
            case ShapeKind.Box:
            {
                var b = s.Box;
                // The ray is turned into the box's own frame, where the box is axis-aligned. The
                // rotation keeps lengths, so t holds in world space too.
                if (!Sweeps.RayAabb(b.ToLocal(o), b.DirToLocal(d), max, b.E, out t, out int axis)) return false;
                if (axis >= 0)
                {
                    // The axis comes without a sign, so it is flipped to face the ray: d = (1, 0,
                    // 0) against the box's X axis gives a dot product of 1, and the normal becomes
                    // -X.
                    var ax = b.Axis(axis);
                    normal = Vector3.Dot(ax, d) > 0f ? -ax : ax;
                }
                return true;
            }
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
            {
                if (!Sweeps.RayCapsule(o, d, max, s.P0, s.P1, s.Radius, out t)) return false;
                if (t > 0f)
                {
                    var p = o + d * t;
                    // The surface normal of a round shape points from the nearest core point to
                    // the hit; if the two coincide, -d stands in.
                    normal = Collider.SafeNormalize(p - Geometry.ClosestOnSegment(s.P0, s.P1, p, out _), -d);
                }
                return true;
            }
            default:
            {
                var tris = c.WTris;
                t = float.PositiveInfinity;
                bool any = false;
                // max may be infinite, and infinity times a zero component of d is NaN, which
                // would spoil the search box. The cap of 1e6 keeps the end point finite; the exact
                // test below still gets the real max.
                var end = o + d * MathF.Min(max, 1e6f);
                foreach (int i in Triangles(c, Vector3.Min(o, end), Vector3.Max(o, end)))
                {
                    // Candidates arrive in no distance order, so all are tested and the nearest is
                    // kept. On equal distances the first one found wins.
                    if (Sweeps.RayTriangle(o, d, max, tris[i], tris[i + 1], tris[i + 2], out float ti, out var n) && ti < t)
                    {
                        t = ti; normal = n; any = true;
                    }
                }
                return any;
            }
        }
    }

    // ---- overlap ------------------------------------------------------------------------------------

    public static bool Overlap(in QueryShape q, Collider c) => Overlap(q, c.Shape, c);

    /// <summary>
    /// A round query overlaps when the distance between the two cores is at most the sum of their
    /// radii, compared as squares to avoid a root. Touching counts: radii 1 and 2 with cores 3
    /// apart give 9 &lt;= 9. The query radius is also passed as the reach, which limits the mesh
    /// triangles looked at.
    /// </summary>
    public static bool Overlap(in QueryShape q, in WorldShape s, Collider c)
    {
        switch (q.Kind)
        {
            case QueryKind.Sphere:
            case QueryKind.Capsule:
                return SegmentDistanceSq(q.P0, q.P1, s, c, out _, out _, q.Radius) <= Sq(q.Radius + s.CoreRadius);
            default:
                switch (s.Kind)
                {
                    case ShapeKind.Box: return Geometry.BoxBoxOverlap(q.Box, s.Box);
                    case ShapeKind.Sphere:
                    case ShapeKind.Capsule:
                        // The roles are swapped here: the collider's segment is measured against
                        // the query box, so only the collider's radius counts.
                        return Geometry.ClosestSegmentBox(s.P0, s.P1, q.Box, out _, out _) <= s.Radius * s.Radius;
                    default:
                    {
                        var tris = c.WTris;
                        // The axis-aligned bounds only pick candidates; the exact test then uses
                        // the rotated box and stops at the first triangle that meets it.
                        var e = q.Box.AabbExtents;
                        foreach (int i in Triangles(c, q.Box.C - e, q.Box.C + e))
                            if (Geometry.BoxTriangleOverlap(q.Box, tris[i], tris[i + 1], tris[i + 2])) return true;
                        return false;
                    }
                }
        }
    }

    private static float Sq(float x) => x * x;

    /// <summary>Squared distance from a segment (a point when a = b) to the collider's core (its segment for round shapes).</summary>
    private static float SegmentDistanceSq(Vector3 a, Vector3 b, in WorldShape s, Collider c, out Vector3 onSeg, out Vector3 onCore, float reach = float.PositiveInfinity)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box:
                // A point against a box needs no segment search, and spheres come this way.
                if (a == b) { onSeg = a; onCore = Geometry.ClosestOnBox(s.Box, a); return (onCore - a).LengthSquared(); }
                return Geometry.ClosestSegmentBox(a, b, s.Box, out onSeg, out onCore);
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
                return Geometry.ClosestSegmentSegment(a, b, s.P0, s.P1, out onSeg, out onCore);
            default:
            {
                var tris = c.WTris;
                float best = float.PositiveInfinity;
                // When no triangle is a candidate, the distance stays infinite and both points
                // stay at a. Callers that compare with a radius then read this as apart.
                onSeg = a; onCore = a;
                // Only triangles near the segment, within reach, are requested, so a result beyond
                // reach may not be the true minimum. It is good enough for callers that merely ask
                // whether the distance is within reach. The cap keeps the search box finite when
                // no reach is given.
                var r = new Vector3(MathF.Min(reach, 1e6f));
                foreach (int i in Triangles(c, Vector3.Min(a, b) - r, Vector3.Max(a, b) + r))
                {
                    float d;
                    Vector3 u, t;
                    // A sphere's point is tested against the triangle directly; a capsule needs
                    // the closest pair between segment and triangle.
                    if (a == b) { u = a; t = Geometry.ClosestOnTriangle(a, tris[i], tris[i + 1], tris[i + 2]); d = (t - a).LengthSquared(); }
                    else d = Geometry.ClosestSegmentTriangle(a, b, tris[i], tris[i + 1], tris[i + 2], out u, out t);
                    if (d < best) { best = d; onSeg = u; onCore = t; }
                }
                return best;
            }
        }
    }

    /// <summary>
    /// The smallest move that takes a round query shape out of the collider (zero when apart).
    /// Used by the character controller to recover from a start inside geometry.
    /// </summary>
    public static Vector3 Penetration(in QueryShape q, Collider c) => Penetration(q, c.Shape, c);

    /// <summary>
    /// Finds the closest points of the two cores and pushes the query along the line between them
    /// until the cores are r apart. Only when the cores meet does it have to choose a direction by
    /// shape kind.
    /// </summary>
    public static Vector3 Penetration(in QueryShape q, in WorldShape s, Collider c)
    {
        float r = q.Radius + s.CoreRadius;
        float d2 = SegmentDistanceSq(q.P0, q.P1, s, c, out var onSeg, out var onCore, r);
        // Also covers a mesh with no triangle in reach, whose squared distance is infinite.
        if (d2 > r * r) return Vector3.Zero;
        float d = MathF.Sqrt(d2);
        // With r = 1 and cores 0.25 apart, the move is 0.75 away from the collider. Below the
        // threshold the difference is too short to give a reliable direction, and dividing by it
        // could blow up.
        if (d > 1e-5f) return (onSeg - onCore) / d * (r - d);
        switch (s.Kind)
        {
            case ShapeKind.Box:
            {
                // The core is inside the box: leave through the nearest face.
                var l = s.Box.ToLocal(onSeg);
                // Picks the face with the least depth. Half extents (2, 1, 3) and a local point
                // (0.5, 0.8, 0) give depths 1.5, 0.2 and 3, so the shape leaves along Y.
                int axis = 0; float best = float.PositiveInfinity;
                for (int i = 0; i < 3; i++)
                {
                    float depth = s.Box.E[i] - MathF.Abs(l[i]);
                    if (depth < best) { best = depth; axis = i; }
                }
                // The sign of the local coordinate selects the nearer of the two faces on that
                // axis; a point at exactly 0 leaves on the positive side.
                var n = s.Box.Axis(axis) * (l[axis] >= 0f ? 1f : -1f);
                // best brings the core point to the face, and r then brings the round surface
                // clear of it.
                return n * (best + r);
            }
            // The cores touch, so their difference gives no direction; the shape is moved up by
            // the full r. Round colliders below do the same.
            case ShapeKind.Mesh: return MathUtil.Up * r;
            default: return MathUtil.Up * r;
        }
    }

    // ---- sweeps ---------------------------------------------------------------------------------------

    /// <summary>First contact of <paramref name="q"/> moving along unit <paramref name="d"/> up to <paramref name="max"/>.</summary>
    public static bool Sweep(in QueryShape q, Vector3 d, float max, Collider c, out float t, out Vector3 point, out Vector3 normal) =>
        Sweep(q, d, max, c.Shape, c, out t, out point, out normal);

    /// <summary>The same, reading the shape from <paramref name="s"/> (the collider's own or the broad phase's copy).</summary>
    public static bool Sweep(in QueryShape q, Vector3 d, float max, in WorldShape s, Collider c, out float t, out Vector3 point, out Vector3 normal)
    {
        // Spheres have their own path, which works from a centre and radius alone and is shared
        // with callers that never build a query shape.
        if (q.Kind == QueryKind.Sphere) return SphereSweep(q.P0, q.Radius, d, max, s, c, out t, out point, out normal);
        point = default; normal = -d;
        // Carries the feature found by the sweep to the contact step: the first vertex index of
        // the hit triangle for a mesh, or the value CapsuleBox reports. The contact step must
        // receive it unchanged.
        int tri = -1;
        Vector3 satNormal = -d;
        bool hit;
        switch (q.Kind)
        {
            case QueryKind.Sphere: hit = SweepSphere(q.P0, q.Radius, d, max, s, c, out t, out tri); break;
            case QueryKind.Capsule: hit = SweepCapsule(q.P0, q.P1, q.Radius, d, max, s, c, out t, out tri); break;
            default: hit = SweepBox(q.Box, d, max, s, c, out t, out tri, out satNormal); break;
        }
        if (!hit) return false;
        // The shapes already touch at the start, so there is no moment of impact to take a normal
        // from. The hit is reported at distance 0, facing against the motion, with the collider's
        // closest point to the query's centre.
        if (t <= 0f)
        {
            t = 0f;
            point = ClosestPoint(s, c, q.Center);
            normal = -d;
            return true;
        }
        // Both contact functions expect the shape where it touches, hence the move by d * t. A box
        // also passes the separating normal from its sweep, while round shapes derive theirs from
        // the closest points.
        if (q.Kind == QueryKind.Box) Contact(q.Moved(d * t), s, c, tri, satNormal, d, out point, out normal);
        else RoundContact(q.P0 + d * t, q.P1 + d * t, s, c, tri, d, out point, out normal);
        return true;
    }

    /// <summary>A sweep for a sphere of radius <paramref name="r"/> starting at <paramref name="o"/>, without a query shape to carry.</summary>
    public static bool SphereSweep(Vector3 o, float r, Vector3 d, float max, Collider c, out float t, out Vector3 point, out Vector3 normal) =>
        SphereSweep(o, r, d, max, c.Shape, c, out t, out point, out normal);

    /// <summary>
    /// Finds the travel first and the contact second. A start already in contact gives t = 0, the
    /// normal -d and the collider's closest point to the centre.
    /// </summary>
    [SkipLocalsInit]
    public static bool SphereSweep(Vector3 o, float r, Vector3 d, float max, in WorldShape s, Collider c, out float t, out Vector3 point, out Vector3 normal)
    {
        point = default; normal = -d;
        if (!SweepSphere(o, r, d, max, s, c, out t, out int tri)) return false;
        if (t <= 0f)
        {
            t = 0f;
            point = ClosestPoint(s, c, o);
            return true;
        }
        // The same centre is passed as both segment ends, which is how RoundContact recognises a
        // sphere.
        var at = o + d * t;
        RoundContact(at, at, s, c, tri, d, out point, out normal);
        return true;
    }

    /// <summary>
    /// Shrinks the moving sphere to a point and grows the collider by its radius, so a sphere of
    /// radius 1 against one of radius 2 becomes a ray against radius 3. tri stays -1 except for a
    /// mesh.
    /// </summary>
    [SkipLocalsInit]
    private static bool SweepSphere(Vector3 o, float r, Vector3 d, float max, in WorldShape s, Collider c, out float t, out int tri)
    {
        tri = -1;
        switch (s.Kind)
        {
            case ShapeKind.Box: return Sweeps.SphereBox(o, r, d, max, s.Box, out t);
            // A sphere's core is one point: the capsule test would only add a segment of length 0 to it.
            case ShapeKind.Sphere: return Sweeps.RaySphere(o, d, max, s.P0, r + s.Radius, out t);
            case ShapeKind.Capsule: return Sweeps.RayCapsule(o, d, max, s.P0, s.P1, r + s.Radius, out t);
            default: return SweepSphereMesh(o, r, d, max, c, out t, out tri);
        }
    }

    // Apart from the common shapes, so that their tests do not pay for this loop's frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool SweepSphereMesh(Vector3 o, float r, Vector3 d, float max, Collider c, out float t, out int tri)
    {
        tri = -1;
        var tris = c.WTris;
        t = float.PositiveInfinity;
        // Bounds of the whole path, widened by the radius, so that no triangle the sphere could
        // reach is left out.
        var sweptMin = Vector3.Min(o, o + d * max) - new Vector3(r);
        var sweptMax = Vector3.Max(o, o + d * max) + new Vector3(r);
        foreach (int i in Triangles(c, sweptMin, sweptMax))
        {
            // The candidate list is coarse, and without a grid it is the whole mesh, so this cheap
            // bounds check comes before the costly sweep.
            if (!TriangleBoundsTouch(tris, i, sweptMin, sweptMax)) continue;
            // The sweep is limited to the best hit so far, so later triangles need only be
            // searched up to that distance.
            if (Sweeps.SphereTriangle(o, r, d, MathF.Min(max, t), tris[i], tris[i + 1], tris[i + 2], out float ti) && ti < t)
            {
                t = ti; tri = i;
                // No other triangle can be hit earlier than the start, so the search ends.
                if (ti <= 0f) break;
            }
        }
        // tri is set only together with a hit, so it doubles as the result; on a miss t stays
        // infinite.
        return tri >= 0;
    }

    /// <summary>
    /// Same scheme as SweepSphere with a segment for a core. Against a box, tri holds the feature
    /// reported by CapsuleBox, which RoundContact hands to CapsuleBoxContact to rebuild the
    /// contact.
    /// </summary>
    private static bool SweepCapsule(Vector3 a, Vector3 b, float r, Vector3 d, float max, in WorldShape s, Collider c, out float t, out int tri)
    {
        tri = -1;
        switch (s.Kind)
        {
            case ShapeKind.Box: return Sweeps.CapsuleBox(a, b, r, d, max, s.Box, out t, out tri);
            case ShapeKind.Sphere:
            case ShapeKind.Capsule: return Sweeps.SegmentSegment(a, b, s.P0, s.P1, r + s.Radius, d, max, false, out t);
            default:
            {
                var tris = c.WTris;
                t = float.PositiveInfinity;
                // The capsule may point any way, so its two ends are sorted per axis before the
                // path and radius are added.
                var lo = Vector3.Min(a, b); var hi = Vector3.Max(a, b);
                var sweptMin = Vector3.Min(lo, lo + d * max) - new Vector3(r);
                var sweptMax = Vector3.Max(hi, hi + d * max) + new Vector3(r);
                foreach (int i in Triangles(c, sweptMin, sweptMax))
                {
                    if (!TriangleBoundsTouch(tris, i, sweptMin, sweptMax)) continue;
                    if (Sweeps.CapsuleTriangle(a, b, r, d, MathF.Min(max, t), tris[i], tris[i + 1], tris[i + 2], out float ti) && ti < t)
                    {
                        t = ti; tri = i;
                        if (ti <= 0f) break;
                    }
                }
                return tri >= 0;
            }
        }
    }

    /// <summary>
    /// Besides t, a box sweep yields the separating normal, which Contact needs to find the
    /// touching faces or edges. Against round colliders the normal stays -d and Contact works out
    /// its own.
    /// </summary>
    private static bool SweepBox(in OBox box, Vector3 d, float max, in WorldShape s, Collider c, out float t, out int tri, out Vector3 normal)
    {
        tri = -1;
        normal = -d;
        switch (s.Kind)
        {
            case ShapeKind.Box: return Sweeps.BoxBoxSweep(box, s.Box, d, max, out t, out normal);
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
                // The round shape moving the other way meets the box at the same time.
                return Sweeps.CapsuleBox(s.P0, s.P1, s.Radius, -d, max, box, out t, out tri);
            default:
            {
                var tris = c.WTris;
                t = float.PositiveInfinity;
                var e = box.AabbExtents;
                var sweptMin = Vector3.Min(box.C, box.C + d * max) - e;
                var sweptMax = Vector3.Max(box.C, box.C + d * max) + e;
                foreach (int i in Triangles(c, sweptMin, sweptMax))
                {
                    if (!TriangleBoundsTouch(tris, i, sweptMin, sweptMax)) continue;
                    if (Sweeps.BoxTriangleSweep(box, tris[i], tris[i + 1], tris[i + 2], d, MathF.Min(max, t), out float ti, out var n) && ti < t)
                    {
                        // Normal, distance and index change together, so they describe the same
                        // triangle.
                        t = ti; tri = i; normal = n;
                        if (ti <= 0f) break;
                    }
                }
                return tri >= 0;
            }
        }
    }

    // The triangle's vertices furthest along dir (its touching vertex, edge or the whole face).
    private static int TriangleFeature(Vector3 a, Vector3 b, Vector3 c, Vector3 dir, Span<Vector3> f)
    {
        float da = Vector3.Dot(a, dir), db = Vector3.Dot(b, dir), dc = Vector3.Dot(c, dir);
        float top = MathF.Max(da, MathF.Max(db, dc));
        // The tolerance grows with the edges that leave a: an edge 10 long allows 0.01, and short
        // edges still get 0.001. This lets a nearly parallel edge or face count as a whole despite
        // rounding.
        float tol = 1e-3f * MathF.Max(1f, MathF.Max((b - a).Length(), (c - a).Length()));
        int n = 0;
        // Vertices are added in the order a, b, c; one means a corner, two an edge and three the
        // face. f needs room for three.
        if (top - da <= tol) f[n++] = a;
        if (top - db <= tol) f[n++] = b;
        if (top - dc <= tol) f[n++] = c;
        return n;
    }

    // Triangles of a mesh that may meet the box min–max.
    private static ReadOnlySpan<int> Triangles(Collider c, Vector3 min, Vector3 max) =>
        c.TriGrid is null ? c.AllTris : c.TriGrid.Query(min, max);

    /// <summary>
    /// Compares the axis-aligned bounds of the triangle starting at index i with the given box.
    /// Shared borders count as touching, so a flat triangle lying on the border is kept.
    /// </summary>
    private static bool TriangleBoundsTouch(Vector3[] tris, int i, Vector3 min, Vector3 max)
    {
        var tmin = Vector3.Min(tris[i], Vector3.Min(tris[i + 1], tris[i + 2]));
        var tmax = Vector3.Max(tris[i], Vector3.Max(tris[i + 1], tris[i + 2]));
        return tmin.X <= max.X && tmin.Y <= max.Y && tmin.Z <= max.Z && tmax.X >= min.X && tmax.Y >= min.Y && tmax.Z >= min.Z;
    }

    /// <summary>Contact of a sphere (a = b) or capsule core a–b that now touches the collider.</summary>
    [SkipLocalsInit]
    private static void RoundContact(Vector3 a, Vector3 b, in WorldShape s, Collider c, int tri, Vector3 d, out Vector3 point, out Vector3 normal)
    {
        Vector3 onSeg, onCore;
        // Equal ends mean a sphere, for which each case uses a plain closest-point test.
        bool sphere = a == b;
        switch (s.Kind)
        {
            case ShapeKind.Box:
                if (sphere) { onSeg = a; onCore = Geometry.ClosestOnBox(s.Box, a); }
                else Sweeps.CapsuleBoxContact(a, b, s.Box, tri, out onSeg, out onCore);
                break;
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
                if (sphere) { onSeg = a; onCore = s.Kind == ShapeKind.Sphere ? s.P0 : Geometry.ClosestOnSegment(s.P0, s.P1, a, out _); }
                else Geometry.ClosestSegmentSegment(a, b, s.P0, s.P1, out onSeg, out onCore);
                break;
            default:
            {
                var t = c.WTris;
                // Only the triangle found by the sweep is used, so for a mesh tri must be a valid
                // start index.
                if (sphere) { onSeg = a; onCore = Geometry.ClosestOnTriangle(a, t[tri], t[tri + 1], t[tri + 2]); }
                else Geometry.ClosestSegmentTriangle(a, b, t[tri], t[tri + 1], t[tri + 2], out onSeg, out onCore);
                break;
            }
        }
        // Points from the collider to the moving shape; when the cores coincide there is no such
        // direction and -d is used.
        normal = Collider.SafeNormalize(onSeg - onCore, -d);
        // The closest point lies on the core, so it is moved out to the collider's surface.
        point = onCore + normal * s.CoreRadius;
    }

    /// <summary>Contact point (on the collider) and normal (toward the moving shape) once the shapes touch.</summary>
    private static void Contact(in QueryShape q, in WorldShape s, Collider c, int tri, Vector3 satNormal, Vector3 d, out Vector3 point, out Vector3 normal)
    {
        if (q.Kind != QueryKind.Box)
        {
            Vector3 onSeg, onCore;
            if (s.Kind == ShapeKind.Mesh && tri >= 0)
            {
                var t = c.WTris;
                if (q.P0 == q.P1) { onSeg = q.P0; onCore = Geometry.ClosestOnTriangle(q.P0, t[tri], t[tri + 1], t[tri + 2]); }
                else Geometry.ClosestSegmentTriangle(q.P0, q.P1, t[tri], t[tri + 1], t[tri + 2], out onSeg, out onCore);
            }
            else SegmentDistanceSq(q.P0, q.P1, s, c, out onSeg, out onCore);
            normal = Collider.SafeNormalize(onSeg - onCore, -d);
            point = onCore + normal * s.CoreRadius;
            return;
        }
        switch (s.Kind)
        {
            case ShapeKind.Box:
            {
                normal = satNormal;
                Span<Vector3> f = stackalloc Vector3[16];
                // Collects the corners of the collider box that lie furthest toward the moving
                // box. One corner is the contact itself; for an edge or face, FeatureContact looks
                // for a point shared with the query box, which is then put back on the collider.
                // If it finds none, the closest pair of the two boxes decides.
                int n = Geometry.BoxFeature(s.Box, normal, f);
                if (n == 1) { point = f[0]; return; }
                if (Geometry.FeatureContact(f, n, q.Box, out point)) { point = Geometry.ClosestOnBox(s.Box, point); return; }
                Geometry.ClosestBoxBox(q.Box, s.Box, out _, out point);
                return;
            }
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
            {
                // The round collider moved by -d·t met the box: the same feature touches now.
                Sweeps.CapsuleBoxContact(s.P0, s.P1, q.Box, tri, out var onSeg, out var onBox);
                // Here the segment belongs to the collider, so the difference runs from it to the
                // box to keep the normal facing the moving shape.
                normal = Collider.SafeNormalize(onBox - onSeg, -d);
                point = onSeg + normal * s.Radius;
                return;
            }
            default:
            {
                var t = c.WTris;
                normal = satNormal;
                Span<Vector3> f = stackalloc Vector3[16];
                // Same steps as for two boxes, with the triangle's corner, edge or face as the
                // feature and the hit triangle as the surface the point is put back on.
                int n = TriangleFeature(t[tri], t[tri + 1], t[tri + 2], normal, f);
                if (n == 1) { point = f[0]; return; }
                if (Geometry.FeatureContact(f, n, q.Box, out point)) { point = Geometry.ClosestOnTriangle(point, t[tri], t[tri + 1], t[tri + 2]); return; }
                Geometry.ClosestBoxTriangle(q.Box, t[tri], t[tri + 1], t[tri + 2], out _, out point);
                return;
            }
        }
    }
}
