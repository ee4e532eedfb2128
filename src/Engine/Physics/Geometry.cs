/*
 * Holds the distance, clipping and overlap maths for boxes, segments and triangles in world space.
 * OBox changes points between world space and a box's own frame, where box tests reduce to clamps
 * and comparisons. The closest-point methods build on the point queries: segments against boxes or
 * triangles go through one search over IConvexSet, while box pairs and box-triangle pairs project
 * back and forth until the points settle. BoxFeature and FeatureContact serve contact points, and
 * the overlap tests hand over to Sweeps with no motion. Nothing is stored between calls, but the
 * clipping methods overwrite the span they are given.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Math;

namespace Engine.Physics;

/// <summary>An oriented box in world space: centre, unit axes and half extents.</summary>
internal readonly struct OBox
{
    /// <summary>
    /// Ax, Ay and Az must be unit length and at right angles, since ToLocal undoes ToWorld with
    /// plain dot products.
    /// </summary>
    public readonly Vector3 C, Ax, Ay, Az, E;

    public OBox(Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 e) { C = c; Ax = ax; Ay = ay; Az = az; E = e; }

    public OBox(Vector3 c, Quaternion q, Vector3 e)
    {
        C = c; E = e;
        Ax = Vector3.Transform(Vector3.UnitX, q);
        Ay = Vector3.Transform(MathUtil.Up, q);
        Az = Vector3.Transform(Vector3.UnitZ, q);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 ToLocal(Vector3 p) { var r = p - C; return new Vector3(Vector3.Dot(r, Ax), Vector3.Dot(r, Ay), Vector3.Dot(r, Az)); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 DirToLocal(Vector3 d) => new(Vector3.Dot(d, Ax), Vector3.Dot(d, Ay), Vector3.Dot(d, Az));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 ToWorld(Vector3 l) => C + Ax * l.X + Ay * l.Y + Az * l.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 DirToWorld(Vector3 l) => Ax * l.X + Ay * l.Y + Az * l.Z;

    public Vector3 Axis(int i) => i == 0 ? Ax : i == 1 ? Ay : Az;

    /// <summary>Half size of the box's world-aligned bounds.</summary>
    public Vector3 AabbExtents => Vector3.Abs(Ax) * E.X + Vector3.Abs(Ay) * E.Y + Vector3.Abs(Az) * E.Z;

    public OBox Moved(Vector3 delta) => new(C + delta, Ax, Ay, Az, E);

    /// <summary>
    /// Bits 0, 1 and 2 of the index pick the positive side on x, y and z: 5 gives (+E.X, -E.Y,
    /// +E.Z).
    /// </summary>
    public Vector3 Corner(int i) => ToWorld(new Vector3((i & 1) != 0 ? E.X : -E.X, (i & 2) != 0 ? E.Y : -E.Y, (i & 4) != 0 ? E.Z : -E.Z));
}

/// <summary>Closest points and distances between the primitive shapes.</summary>
internal static class Geometry
{
    /// <summary>
    /// Compared with squared lengths in ClosestSegmentSegment, where segments up to 0.001 long
    /// count as points; the other segment methods square it first, so their limit is a length of
    /// 1e-6.
    /// </summary>
    public const float Epsilon = 1e-6f;

    /// <summary>
    /// Clamps in the box's frame, so a point already inside comes back unchanged apart from
    /// rounding.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ClosestOnBox(in OBox b, Vector3 p)
    {
        var l = b.ToLocal(p);
        l = Vector3.Clamp(l, -b.E, b.E);
        return b.ToWorld(l);
    }

    public static bool InsideBox(in OBox b, Vector3 p)
    {
        var l = Vector3.Abs(b.ToLocal(p));
        return l.X <= b.E.X && l.Y <= b.E.Y && l.Z <= b.E.Z;
    }

    /// <summary>
    /// Only the excess over the half extents counts, so the result is 0 inside. With E = (1, 1, 1),
    /// the local point (3, 0.5, -2) has excess (2, 0, 1) and gives 5.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SqDistBox(in OBox b, Vector3 p)
    {
        var l = Vector3.Abs(b.ToLocal(p));
        var d = Vector3.Max(l - b.E, Vector3.Zero);
        return d.LengthSquared();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p, out float t)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment too short to divide by is treated as its start point, with t = 0.
        t = len2 < Epsilon * Epsilon ? 0f : System.Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points of two segments; returns their squared distance.</summary>
    public static float ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon) { c1 = p1; c2 = p2; return (c1 - c2).LengthSquared(); }
        if (a <= Epsilon) { s = 0f; t = System.Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon) { t = 0f; s = System.Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // The denominator is a * e times the squared sine of the angle between the
                // segments, so scaling the limit by a * e makes the parallel test independent of
                // length. Parallel segments have no single best s, so 0 is taken and t follows
                // from it.
                s = denom > Epsilon * a * e ? System.Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Clamping t moves the second point, so s must be solved again for that end. For
                // (0,0,0)-(2,0,0) against (3,1,0)-(3,4,0), t comes out as -1/3 and is set to 0; s
                // is 6/4, clamped to 1, and the squared distance is 2.
                if (t < 0f) { t = 0f; s = System.Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = System.Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s; c2 = p2 + d2 * t;
        return (c1 - c2).LengthSquared();
    }

    /// <summary>Closest point of a triangle to a point (Voronoi regions).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        // Vertices and edges are ruled out one by one, and each later test relies on the earlier
        // ones having failed.
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // vc at or below 0 puts the point beyond edge ab. For a = (0,0,0), b = (4,0,0), c =
        // (0,4,0) and p = (1,-2,5), d1 = 4, d3 = -12 and vc = -128, so the result lies 4/16 along
        // ab, at (1,0,0).
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // The point projects inside the face: va, vb and vc are unscaled barycentric weights, and
        // dividing by their sum makes them add up to 1.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>
    /// Closest points of a segment and a convex set given by its closest-point function. The distance
    /// to a convex set is convex along the segment, so a golden-section search finds the minimum.
    /// </summary>
    private static float ClosestSegmentConvex<TSet>(Vector3 a, Vector3 b, in TSet set, out Vector3 onSeg, out Vector3 onSet)
        where TSet : struct, IConvexSet
    {
        // With this ratio one of the two inner probes falls on a probe of the narrowed bracket, so
        // each round needs just one new distance.
        const float g = 0.618034f;
        var ab = b - a;
        if (ab.LengthSquared() < Epsilon * Epsilon)
        {
            onSeg = a; onSet = set.Closest(a);
            return (onSet - a).LengthSquared();
        }
        float lo = 0f, hi = 1f;
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = set.SqDist(a + ab * x1), f2 = set.SqDist(a + ab * x2);
        // Each round keeps about 0.618 of the bracket, so 22 rounds leave roughly 2.5e-5 of the
        // segment.
        for (int i = 0; i < 22; i++)
        {
            if (f1 <= f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = set.SqDist(a + ab * x1); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = set.SqDist(a + ab * x2); }
        }
        float s = 0.5f * (lo + hi);
        float fs = set.SqDist(a + ab * s);
        // The minimum may sit at an end, where the bracket only approaches it.
        float f0 = set.SqDist(a), f1e = set.SqDist(b);
        // Ties go to the start, so a segment lying wholly inside the set reports its point a.
        if (f0 <= fs && f0 <= f1e) s = 0f;
        else if (f1e <= fs) s = 1f;
        onSeg = a + ab * s;
        onSet = set.Closest(onSeg);
        return (onSet - onSeg).LengthSquared();
    }

    public static float ClosestSegmentBox(Vector3 a, Vector3 b, in OBox box, out Vector3 onSeg, out Vector3 onBox)
    {
        // Work in the box's frame so every probe is a clamp.
        var la = box.ToLocal(a); var lb = box.ToLocal(b);
        var set = new LocalBoxSet(box.E);
        // The box's frame differs from world space only by a shift and a change of unit axes, so
        // the squared distance needs no conversion; only the points do.
        float d = ClosestSegmentConvex(la, lb, set, out var s, out var q);
        onSeg = box.ToWorld(s); onBox = box.ToWorld(q);
        return d;
    }

    public static float ClosestSegmentTriangle(Vector3 a, Vector3 b, Vector3 t0, Vector3 t1, Vector3 t2, out Vector3 onSeg, out Vector3 onTri)
    {
        // A segment that pierces the triangle touches it at the piercing point.
        if (Sweeps.RayTriangle(a, b - a, 1f, t0, t1, t2, out float tHit, out _))
        {
            // The ray was given the whole of b - a with a limit of 1, so tHit is a fraction of the
            // segment. Returning here gives exactly 0, where the search would only come close.
            onSeg = onTri = a + (b - a) * tHit;
            return 0f;
        }
        var set = new TriangleSet(t0, t1, t2);
        return ClosestSegmentConvex(a, b, set, out onSeg, out onTri);
    }

    /// <summary>Closest points of two oriented boxes (alternating projections; exact for touching or separated boxes).</summary>
    public static float ClosestBoxBox(in OBox a, in OBox b, out Vector3 onA, out Vector3 onB)
    {
        onB = ClosestOnBox(b, a.C);
        onA = ClosestOnBox(a, onB);
        // Each projection can only shorten the gap. If the rounds run out, the points still lie on
        // or in their boxes, so the result may be too long but, rounding aside, not too short.
        for (int i = 0; i < 64; i++)
        {
            var nb = ClosestOnBox(b, onA);
            var na = ClosestOnBox(a, nb);
            // Must be worked out before the old points are overwritten; it asks that both moved
            // less than 1e-6.
            bool done = (nb - onB).LengthSquared() < 1e-12f && (na - onA).LengthSquared() < 1e-12f;
            onB = nb; onA = na;
            if (done) break;
        }
        return (onA - onB).LengthSquared();
    }

    /// <summary>
    /// Same back-and-forth projection as ClosestBoxBox, which works because the triangle is convex
    /// too.
    /// </summary>
    public static float ClosestBoxTriangle(in OBox a, Vector3 t0, Vector3 t1, Vector3 t2, out Vector3 onA, out Vector3 onT)
    {
        onT = ClosestOnTriangle(a.C, t0, t1, t2);
        onA = ClosestOnBox(a, onT);
        for (int i = 0; i < 64; i++)
        {
            var nt = ClosestOnTriangle(onA, t0, t1, t2);
            var na = ClosestOnBox(a, nt);
            bool done = (nt - onT).LengthSquared() < 1e-12f && (na - onA).LengthSquared() < 1e-12f;
            onT = nt; onA = na;
            if (done) break;
        }
        return (onA - onT).LengthSquared();
    }

    // ---- contact features -----------------------------------------------------------------------

    /// <summary>The box's vertices furthest along <paramref name="dir"/>: one vertex, an edge (2) or a face (4, in order).</summary>
    public static int BoxFeature(in OBox b, Vector3 dir, Span<Vector3> verts)
    {
        // A sign of 0 marks an axis at right angles to dir, along which both ends are equally far.
        // The 1e-3 limit is absolute, so dir should be about unit length. On an axis-aligned box,
        // (0,1,0) leaves x and z free and gives the top face; (0.7,0.7,0) leaves only z free and
        // gives an edge.
        Span<float> sign = stackalloc float[3];
        int free0 = -1, free1 = -1;
        for (int i = 0; i < 3; i++)
        {
            float d = Vector3.Dot(b.Axis(i), dir);
            if (MathF.Abs(d) < 1e-3f) { sign[i] = 0f; if (free0 < 0) free0 = i; else free1 = i; }
            else sign[i] = d > 0f ? 1f : -1f;
        }
        var fixedPart = new Vector3(sign[0] * b.E.X, sign[1] * b.E.Y, sign[2] * b.E.Z);
        if (free0 < 0) { verts[0] = b.ToWorld(fixedPart); return 1; }
        var u = Vector3.Zero; u[free0] = b.E[free0];
        if (free1 < 0)
        {
            verts[0] = b.ToWorld(fixedPart - u); verts[1] = b.ToWorld(fixedPart + u);
            return 2;
        }
        var v = Vector3.Zero; v[free1] = b.E[free1];
        // The corners go round the face, not across it, because ClipByBox joins neighbours in the
        // span as edges.
        verts[0] = b.ToWorld(fixedPart - u - v); verts[1] = b.ToWorld(fixedPart + u - v);
        verts[2] = b.ToWorld(fixedPart + u + v); verts[3] = b.ToWorld(fixedPart - u + v);
        return 4;
    }

    /// <summary>Clips a convex polygon (or segment) by the six faces of a box grown by <paramref name="eps"/>; returns the new count.</summary>
    public static int ClipByBox(Span<Vector3> poly, int count, in OBox box, float eps)
    {
        // Clipping a convex polygon by one plane adds at most one vertex, so a quad can reach 10
        // after six faces. The result is copied back, so poly needs room beyond count; a span that
        // is too short makes CopyTo throw.
        Span<Vector3> tmp = stackalloc Vector3[16];
        for (int axis = 0; axis < 3 && count > 0; axis++)
        {
            var n = box.Axis(axis);
            float c = Vector3.Dot(n, box.C), e = box.E[axis] + eps;
            for (int side = -1; side <= 1 && count > 0; side += 2)
            {
                // Keep the side where side * (n·p - c) <= e.
                int m = 0;
                for (int i = 0; i < count; i++)
                {
                    // A segment is a two-vertex chain, not a closed polygon.
                    if (count == 2 && i == 1) { if (Inside(poly[1], n, c, e, side)) tmp[m++] = poly[1]; break; }
                    var p = poly[i]; var q = poly[(i + 1) % count];
                    float dp = side * (Vector3.Dot(n, p) - c) - e, dq = side * (Vector3.Dot(n, q) - c) - e;
                    if (dp <= 0f) tmp[m++] = p;
                    // The strict signs keep a vertex lying exactly on the plane from being added
                    // twice. With dp = -1 and dq = 3 the cut is at -1 / -4, a quarter of the way
                    // from p to q.
                    if ((dp < 0f && dq > 0f) || (dp > 0f && dq < 0f)) tmp[m++] = p + (q - p) * (dp / (dp - dq));
                    // One vertex adds at most two entries, so stopping at 14 keeps within the 16
                    // slots.
                    if (m >= 14) break;
                }
                if (count == 1) m = Inside(poly[0], n, c, e, side) ? 1 : 0;
                tmp[..m].CopyTo(poly);
                count = m;
            }
        }
        return count;
    }

    private static bool Inside(Vector3 p, Vector3 n, float c, float e, int side) => side * (Vector3.Dot(n, p) - c) <= e;

    /// <summary>
    /// A contact point on the fixed shape's feature <paramref name="feature"/> (which touches the moving box):
    /// the centre of the piece of that feature inside the box.
    /// </summary>
    public static bool FeatureContact(Span<Vector3> feature, int count, in OBox moving, out Vector3 point)
    {
        // The feature lies on the box's surface, where rounding could clip it away, so the box is
        // grown a little, more for larger boxes: half extents (1, 1, 1) give 4e-4.
        float eps = 1e-4f + 1e-4f * (moving.E.X + moving.E.Y + moving.E.Z);
        // Clips in place, so the caller's feature vertices are replaced.
        int m = ClipByBox(feature, count, moving, eps);
        point = default;
        if (m == 0) return false;
        var sum = Vector3.Zero;
        // This is the mean of the remaining vertices, not the centre of area.
        for (int i = 0; i < m; i++) sum += feature[i];
        point = sum / m;
        return true;
    }

    // ---- separating axes (static overlap) ---------------------------------------------------

    public static bool BoxBoxOverlap(in OBox a, in OBox b) => Sweeps.BoxBoxSweep(a, b, Vector3.Zero, 0f, out _, out _);

    /// <summary>
    /// A sweep of zero length along a zero direction leaves just the test at the current position.
    /// </summary>
    public static bool BoxTriangleOverlap(in OBox a, Vector3 t0, Vector3 t1, Vector3 t2) =>
        Sweeps.BoxTriangleSweep(a, t0, t1, t2, Vector3.Zero, 0f, out _, out _);

    // ---- convex sets for the segment search ---------------------------------------------------

    private interface IConvexSet
    {
        /// <summary>
        /// Called for every probe of the search, while Closest is needed only for the final point.
        /// </summary>
        float SqDist(Vector3 p);
        Vector3 Closest(Vector3 p);
    }

    /// <summary>
    /// The box is centred on the origin with its axes along x, y and z, so points must be passed
    /// through ToLocal first.
    /// </summary>
    private readonly struct LocalBoxSet(Vector3 e) : IConvexSet
    {
        public float SqDist(Vector3 p) => Vector3.Max(Vector3.Abs(p) - e, Vector3.Zero).LengthSquared();
        public Vector3 Closest(Vector3 p) => Vector3.Clamp(p, -e, e);
    }

    private readonly struct TriangleSet(Vector3 a, Vector3 b, Vector3 c) : IConvexSet
    {
        public float SqDist(Vector3 p) => (ClosestOnTriangle(p, a, b, c) - p).LengthSquared();
        public Vector3 Closest(Vector3 p) => ClosestOnTriangle(p, a, b, c);
    }
}
