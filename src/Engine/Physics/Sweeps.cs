using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Physics;

/// <summary>
/// Exact first-contact times of moving primitives. Every sweep moves its shape along a unit direction
/// <c>d</c> for at most <c>max</c>; a shape that touches the target at the start reports time 0.
/// Sphere and capsule sweeps are reduced to rays against Minkowski sums (rounded boxes, rounded
/// triangles, inflated parallelograms); box sweeps use separating axes over time.
/// </summary>
internal static class Sweeps
{
    private const float Eps = 1e-7f;

    // ---- rays -----------------------------------------------------------------------------------

    [SkipLocalsInit]
    public static bool RaySphere(Vector3 o, Vector3 d, float max, Vector3 c, float r, out float t)
    {
        var m = o - c;
        float cc = m.LengthSquared() - r * r;
        t = 0f;
        if (cc <= 0f) return true;
        float dd = d.LengthSquared();
        float b = Vector3.Dot(m, d);
        if (b >= 0f) return false;
        // Solve around the point of closest approach rather than from the start: b² − cc cancels badly
        // when the start lies hundreds of units off (a fix cast starts 800 behind), while the squared
        // distance of the closest approach, taken from the vector itself, keeps its precision.
        float tc = -b / dd;
        float h = r * r - (m + d * tc).LengthSquared();
        if (h < 0f) return false;
        t = tc - MathF.Sqrt(h / dd);
        if (t < 0f) t = 0f;
        return t <= max;
    }

    /// <summary>Ray against a capsule; an origin inside reports 0.</summary>
    [SkipLocalsInit]
    public static bool RayCapsule(Vector3 o, Vector3 d, float max, Vector3 a, Vector3 b, float r, out float t)
    {
        var onSeg = Geometry.ClosestOnSegment(a, b, o, out _);
        t = 0f;
        if ((o - onSeg).LengthSquared() <= r * r) return true;
        return RayCapsuleOutside(o, d, max, a, b, r, out t);
    }

    /// <summary>Ray against a capsule whose interior does not hold the origin (unit direction).</summary>
    [SkipLocalsInit]
    public static bool RayCapsuleOutside(Vector3 o, Vector3 d, float max, Vector3 a, Vector3 b, float r, out float t)
    {
        float best = float.PositiveInfinity;
        var ba = b - a; var oa = o - a;
        float baba = ba.LengthSquared();
        if (baba > Eps)
        {
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = oa.LengthSquared();
            float qa = baba - bard * bard;
            if (qa > 1e-6f * baba)
            {
                float qb = baba * rdoa - baoa * bard;
                float qc = baba * oaoa - baoa * baoa - r * r * baba;
                float h = qb * qb - qa * qc;
                if (h >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(h)) / qa;
                    float y = baoa + tc * bard;
                    if (tc >= 0f && y > 0f && y < baba) best = tc;
                }
            }
        }
        if (RaySphere(o, d, max, a, r, out float ts) && ts < best) best = ts;
        if (baba > Eps && RaySphere(o, d, max, b, r, out ts) && ts < best) best = ts;
        t = best;
        return best <= max && best < float.PositiveInfinity; // no contact found leaves best at ∞, which is not a hit even for an unbounded cast
    }

    /// <summary>Ray against a box centred at the origin with half extents <paramref name="e"/>; reports the entry axis.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayAabb(Vector3 o, Vector3 d, float max, Vector3 e, out float t, out int axis)
    {
        float tmin = 0f, tmax = max;
        axis = -1;
        t = 0f;
        if (!Slab(o.X, d.X, e.X, 0, ref tmin, ref tmax, ref axis)) return false;
        if (!Slab(o.Y, d.Y, e.Y, 1, ref tmin, ref tmax, ref axis)) return false;
        if (!Slab(o.Z, d.Z, e.Z, 2, ref tmin, ref tmax, ref axis)) return false;
        t = tmin;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float oi, float di, float ei, int i, ref float tmin, ref float tmax, ref int axis)
    {
        if (MathF.Abs(di) < 1e-12f) return oi >= -ei && oi <= ei;
        float inv = 1f / di;
        float t1 = (-ei - oi) * inv, t2 = (ei - oi) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tmin) { tmin = t1; axis = i; }
        if (t2 < tmax) tmax = t2;
        return tmin <= tmax;
    }

    /// <summary>Two-sided ray against a triangle; <paramref name="d"/> need not be unit, t is in its units.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, float max, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 normal)
    {
        var e1 = b - a; var e2 = c - a;
        normal = Vector3.Cross(e1, e2);
        t = 0f;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        if (t < 0f || t > max) return false;
        normal = Vector3.Normalize(normal);
        if (Vector3.Dot(normal, d) > 0f) normal = -normal;
        return true;
    }

    // ---- spheres --------------------------------------------------------------------------------

    [SkipLocalsInit]
    public static bool SphereBox(Vector3 o, float r, Vector3 d, float max, in OBox box, out float t)
    {
        t = 0f;
        var lo = box.ToLocal(o);
        if (Vector3.Max(Vector3.Abs(lo) - box.E, Vector3.Zero).LengthSquared() <= r * r) return true;
        var ld = box.DirToLocal(d);
        var er = box.E + new Vector3(r);
        if (!RayAabb(lo, ld, max, er, out float te, out _)) return false;
        var p = Vector3.Abs(lo + ld * te);
        int outside = (p.X > box.E.X ? 1 : 0) + (p.Y > box.E.Y ? 1 : 0) + (p.Z > box.E.Z ? 1 : 0);
        if (outside <= 1) { t = te; return true; }
        // Entering past an edge or a corner: inside that region the rounded box is the edge's capsule
        // (or the three capsules meeting at the corner), so the ray enters through one of them or not at all.
        var sp = lo + ld * te;
        var sgn = new Vector3(sp.X >= 0f ? 1f : -1f, sp.Y >= 0f ? 1f : -1f, sp.Z >= 0f ? 1f : -1f);
        var corner = sgn * box.E;
        float best = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            // The edge along axis i at this corner counts when the other two axes are the outside ones.
            bool inI = p[i] <= box.E[i];
            if (outside == 2 && !inI) continue;
            var ea = corner; var eb = corner;
            ea[i] = -box.E[i]; eb[i] = box.E[i];
            // Solve from the entry point, not the far-away start: the quadratic loses its precision to
            // cancellation when the start lies hundreds of units off, and then misses grazing hits.
            if (RayCapsuleOutside(sp, ld, max - te, ea, eb, r, out float tc) && te + tc < best) best = te + tc;
        }
        t = best;
        return best <= max && best < float.PositiveInfinity; // no contact found leaves best at ∞, which is not a hit even for an unbounded cast
    }

    public static bool SphereTriangle(Vector3 o, float r, Vector3 d, float max, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        if ((Geometry.ClosestOnTriangle(o, a, b, c) - o).LengthSquared() <= r * r) return true;
        float best = float.PositiveInfinity;
        var n = Vector3.Cross(b - a, c - a);
        float nl = n.Length();
        if (nl > 1e-12f)
        {
            n /= nl;
            float denom = Vector3.Dot(n, d);
            if (MathF.Abs(denom) > 1e-9f)
            {
                for (int s = -1; s <= 1; s += 2)
                {
                    float tp = (Vector3.Dot(n, a) + s * r - Vector3.Dot(n, o)) / denom;
                    if (tp < 0f || tp > max || tp >= best) continue;
                    var q = o + d * tp - n * (s * r);
                    if (InTriangle(q, a, b, c, n)) best = tp;
                }
            }
        }
        if (RayCapsuleOutside(o, d, max, a, b, r, out float tc) && tc < best) best = tc;
        if (RayCapsuleOutside(o, d, max, b, c, r, out tc) && tc < best) best = tc;
        if (RayCapsuleOutside(o, d, max, c, a, r, out tc) && tc < best) best = tc;
        t = best;
        return best <= max && best < float.PositiveInfinity; // no contact found leaves best at ∞, which is not a hit even for an unbounded cast
    }

    private static bool InTriangle(Vector3 q, Vector3 a, Vector3 b, Vector3 c, Vector3 n) =>
        Vector3.Dot(Vector3.Cross(b - a, q - a), n) >= 0f &&
        Vector3.Dot(Vector3.Cross(c - b, q - b), n) >= 0f &&
        Vector3.Dot(Vector3.Cross(a - c, q - c), n) >= 0f;

    // ---- segments (capsules) ----------------------------------------------------------------------

    /// <summary>
    /// Segment a1–b1 moving along d against the static segment a2–b2, contact when closer than r.
    /// The set of relative offsets is a parallelogram inflated by r; a ray from the origin meets it.
    /// </summary>
    public static bool SegmentSegment(Vector3 a1, Vector3 b1, Vector3 a2, Vector3 b2, float r, Vector3 d, float max, bool knownApart, out float t)
    {
        t = 0f;
        if (!knownApart && Geometry.ClosestSegmentSegment(a1, b1, a2, b2, out _, out _) <= r * r) return true;
        var c00 = a2 - a1; var w1 = b2 - a2; var w2 = a1 - b1;
        // Quick reject: the inflated parallelogram's bounds.
        var c11 = c00 + w1 + w2;
        var lo = Vector3.Min(Vector3.Min(c00, c00 + w1), Vector3.Min(c00 + w2, c11)) - new Vector3(r);
        var hi = Vector3.Max(Vector3.Max(c00, c00 + w1), Vector3.Max(c00 + w2, c11)) + new Vector3(r);
        var mid = (lo + hi) * 0.5f;
        if (!RayAabb(-mid, d, max, (hi - lo) * 0.5f, out _, out _)) return false;

        var n = Vector3.Cross(w1, w2);
        float g11 = w1.LengthSquared(), g22 = w2.LengthSquared();
        if (n.LengthSquared() <= 1e-10f * g11 * g22 || g11 < Eps || g22 < Eps)
        {
            // Parallel or degenerate: the offsets lie on one segment.
            var axis = g11 >= g22 ? w1 : w2;
            if (axis.LengthSquared() < Eps) return RaySphere(Vector3.Zero, d, max, c00, r, out t) && t <= max;
            Span<Vector3> pts = [c00, c00 + w1, c00 + w2, c11];
            int iMin = 0, iMax = 0;
            for (int i = 1; i < 4; i++)
            {
                if (Vector3.Dot(pts[i], axis) < Vector3.Dot(pts[iMin], axis)) iMin = i;
                if (Vector3.Dot(pts[i], axis) > Vector3.Dot(pts[iMax], axis)) iMax = i;
            }
            return RayCapsuleOutside(Vector3.Zero, d, max, pts[iMin], pts[iMax], r, out t);
        }
        n = Vector3.Normalize(n);
        float best = float.PositiveInfinity;
        float denom = Vector3.Dot(n, d);
        if (MathF.Abs(denom) > 1e-9f)
        {
            float g12 = Vector3.Dot(w1, w2);
            float det = g11 * g22 - g12 * g12;
            float nc = Vector3.Dot(n, c00);
            // The ray enters the slab through the nearer of its two faces; if that point lies over
            // the parallelogram it is where the ray enters the whole (convex) set.
            int near = (nc - r) / denom < (nc + r) / denom ? -1 : 1;
            float tp = (nc + near * r) / denom;
            if (tp >= 0f && tp <= max)
            {
                var q = d * tp - n * (near * r) - c00;
                float r1 = Vector3.Dot(q, w1), r2 = Vector3.Dot(q, w2);
                float u = (r1 * g22 - r2 * g12) / det, v = (r2 * g11 - r1 * g12) / det;
                if (u >= 0f && u <= 1f && v >= 0f && v <= 1f) { t = tp; return true; }
            }
        }
        var o = Vector3.Zero;
        if (RayCapsuleOutside(o, d, max, c00, c00 + w1, r, out float tc) && tc < best) best = tc;
        if (RayCapsuleOutside(o, d, max, c00, c00 + w2, r, out tc) && tc < best) best = tc;
        if (RayCapsuleOutside(o, d, max, c00 + w1, c11, r, out tc) && tc < best) best = tc;
        if (RayCapsuleOutside(o, d, max, c00 + w2, c11, r, out tc) && tc < best) best = tc;
        t = best;
        return best <= max && best < float.PositiveInfinity; // no contact found leaves best at ∞, which is not a hit even for an unbounded cast
    }

    public static bool CapsuleSphere(Vector3 a, Vector3 b, float r, Vector3 d, float max, Vector3 c, float rc, out float t) =>
        RayCapsule(Vector3.Zero, d, max, c - a, c - b, r + rc, out t);

    public static bool CapsuleBox(Vector3 a, Vector3 b, float r, Vector3 d, float max, in OBox box, out float t) =>
        CapsuleBox(a, b, r, d, max, box, out t, out _);

    /// <summary>
    /// <paramref name="feature"/> tells which part met the box first: 0 or 1 the end sphere at a or b,
    /// 2 + n box edge n (see <see cref="BoxEdge"/>), -1 touching at the start.
    /// </summary>
    public static bool CapsuleBox(Vector3 a, Vector3 b, float r, Vector3 d, float max, in OBox box, out float t, out int feature)
    {
        t = 0f;
        feature = -1;
        // Cull with the swept capsule's bounds in the box's frame.
        var la = box.ToLocal(a); var lb = box.ToLocal(b); var ld = box.DirToLocal(d) * max;
        var lo = Vector3.Min(Vector3.Min(la, lb), Vector3.Min(la + ld, lb + ld)) - new Vector3(r);
        var hi = Vector3.Max(Vector3.Max(la, lb), Vector3.Max(la + ld, lb + ld)) + new Vector3(r);
        if (lo.X > box.E.X || lo.Y > box.E.Y || lo.Z > box.E.Z || hi.X < -box.E.X || hi.Y < -box.E.Y || hi.Z < -box.E.Z) return false;
        // Only a capsule whose own bounds meet the box can touch it at the start.
        var slo = Vector3.Min(la, lb) - new Vector3(r); var shi = Vector3.Max(la, lb) + new Vector3(r);
        bool mayTouch = !(slo.X > box.E.X || slo.Y > box.E.Y || slo.Z > box.E.Z || shi.X < -box.E.X || shi.Y < -box.E.Y || shi.Z < -box.E.Z);
        if (mayTouch && (Geometry.SqDistBox(box, a) <= r * r || Geometry.SqDistBox(box, b) <= r * r ||
                         Geometry.ClosestSegmentBox(a, b, box, out _, out _) <= r * r)) return true;

        // First contact is an end sphere against the box, or the segment against one of the box's edges.
        float best = float.PositiveInfinity;
        if (SphereBox(a, r, d, max, box, out float ts)) { best = ts; feature = 0; }
        if (SphereBox(b, r, d, max, box, out ts) && ts < best) { best = ts; feature = 1; }
        var dl = box.DirToLocal(d);
        for (int i = 0; i < 3; i++)
        {
            int j = (i + 1) % 3, k = (i + 2) % 3;
            for (int c = 0; c < 4; c++)
            {
                // An edge can only be met first when one of its two faces looks against the motion.
                float sj = (c & 1) != 0 ? 1f : -1f, sk = (c & 2) != 0 ? 1f : -1f;
                if (sj * dl[j] >= 0f && sk * dl[k] >= 0f) continue;
                var ea = Vector3.Zero; var eb = Vector3.Zero;
                ea[i] = -box.E[i]; eb[i] = box.E[i];
                ea[j] = eb[j] = (c & 1) != 0 ? box.E[j] : -box.E[j];
                ea[k] = eb[k] = (c & 2) != 0 ? box.E[k] : -box.E[k];
                float lim = best < max ? best : max;
                if (SegmentSegment(la, lb, ea, eb, r, dl, lim, true, out float te) && te < best) { best = te; feature = 2 + i * 4 + c; }
            }
        }
        t = best;
        return best <= max && best < float.PositiveInfinity; // no contact found leaves best at ∞, which is not a hit even for an unbounded cast
    }

    /// <summary>End points (box-local) of box edge n: along axis n / 4, at corner n % 4 of the other two axes.</summary>
    public static void BoxEdge(Vector3 e, int n, out Vector3 ea, out Vector3 eb)
    {
        int i = n / 4, c = n % 4, j = (i + 1) % 3, k = (i + 2) % 3;
        ea = Vector3.Zero; eb = Vector3.Zero;
        ea[i] = -e[i]; eb[i] = e[i];
        ea[j] = eb[j] = (c & 1) != 0 ? e[j] : -e[j];
        ea[k] = eb[k] = (c & 2) != 0 ? e[k] : -e[k];
    }

    /// <summary>Closest points of a capsule core and a box it touches, from the feature that met first.</summary>
    public static void CapsuleBoxContact(Vector3 a, Vector3 b, in OBox box, int feature, out Vector3 onSeg, out Vector3 onBox)
    {
        switch (feature)
        {
            case 0: onSeg = a; onBox = Geometry.ClosestOnBox(box, a); return;
            case 1: onSeg = b; onBox = Geometry.ClosestOnBox(box, b); return;
            case >= 2:
                BoxEdge(box.E, feature - 2, out var ea, out var eb);
                Geometry.ClosestSegmentSegment(a, b, box.ToWorld(ea), box.ToWorld(eb), out onSeg, out onBox);
                return;
            default: Geometry.ClosestSegmentBox(a, b, box, out onSeg, out onBox); return;
        }
    }

    public static bool CapsuleTriangle(Vector3 a, Vector3 b, float r, Vector3 d, float max, Vector3 t0, Vector3 t1, Vector3 t2, out float t)
    {
        t = 0f;
        if (Geometry.ClosestSegmentTriangle(a, b, t0, t1, t2, out _, out _) <= r * r) return true;
        float best = float.PositiveInfinity;
        if (SphereTriangle(a, r, d, max, t0, t1, t2, out float ts)) best = ts;
        if (SphereTriangle(b, r, d, max, t0, t1, t2, out ts) && ts < best) best = ts;
        if (SegmentSegment(a, b, t0, t1, r, d, max, true, out float te) && te < best) best = te;
        if (SegmentSegment(a, b, t1, t2, r, d, max, true, out te) && te < best) best = te;
        if (SegmentSegment(a, b, t2, t0, r, d, max, true, out te) && te < best) best = te;
        t = best;
        return best <= max && best < float.PositiveInfinity; // no contact found leaves best at ∞, which is not a hit even for an unbounded cast
    }

    // ---- boxes: separating axes over time ------------------------------------------------------

    private struct AxisSweep
    {
        public float Enter, Exit;
        public Vector3 Normal;
        public bool Miss;

        public AxisSweep() { Enter = float.NegativeInfinity; Exit = float.PositiveInfinity; Normal = Vector3.Zero; Miss = false; }

        /// <summary>Moving interval [ca ± ra] (velocity v along the axis) against the fixed interval [cb ± rb].</summary>
        public void Add(Vector3 axis, float ca, float ra, float cb, float rb, float v)
        {
            float dist0 = cb - ca, rr = ra + rb + 1e-6f;
            if (MathF.Abs(v) < 1e-9f)
            {
                if (MathF.Abs(dist0) > rr) Miss = true;
                return;
            }
            float t1 = (dist0 - rr) / v, t2 = (dist0 + rr) / v;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > Enter)
            {
                Enter = t1;
                // The normal points from the fixed shape toward the moving one at contact.
                Normal = v > 0f ? -axis : axis;
            }
            if (t2 < Exit) Exit = t2;
        }
    }

    public static bool BoxBoxSweep(in OBox a, in OBox b, Vector3 d, float max, out float t, out Vector3 normal)
    {
        var s = new AxisSweep();
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.Ax; axes[1] = a.Ay; axes[2] = a.Az; axes[3] = b.Ax; axes[4] = b.Ay; axes[5] = b.Az;
        int n = 6;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(a.Axis(i), b.Axis(j));
                float l2 = c.LengthSquared();
                if (l2 > 1e-6f) axes[n++] = c / MathF.Sqrt(l2);
            }
        for (int i = 0; i < n && !s.Miss; i++)
        {
            var l = axes[i];
            float ra = a.E.X * MathF.Abs(Vector3.Dot(a.Ax, l)) + a.E.Y * MathF.Abs(Vector3.Dot(a.Ay, l)) + a.E.Z * MathF.Abs(Vector3.Dot(a.Az, l));
            float rb = b.E.X * MathF.Abs(Vector3.Dot(b.Ax, l)) + b.E.Y * MathF.Abs(Vector3.Dot(b.Ay, l)) + b.E.Z * MathF.Abs(Vector3.Dot(b.Az, l));
            s.Add(l, Vector3.Dot(a.C, l), ra, Vector3.Dot(b.C, l), rb, Vector3.Dot(d, l));
        }
        return Finish(ref s, max, d, out t, out normal);
    }

    public static bool BoxTriangleSweep(in OBox a, Vector3 t0, Vector3 t1, Vector3 t2, Vector3 d, float max, out float t, out Vector3 normal)
    {
        var s = new AxisSweep();
        Span<Vector3> axes = stackalloc Vector3[13];
        int n = 0;
        var tn = Vector3.Cross(t1 - t0, t2 - t0);
        if (tn.LengthSquared() > 1e-12f) axes[n++] = Vector3.Normalize(tn);
        axes[n++] = a.Ax; axes[n++] = a.Ay; axes[n++] = a.Az;
        Span<Vector3> edges = [t1 - t0, t2 - t1, t0 - t2];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(a.Axis(i), edges[j]);
                float l2 = c.LengthSquared();
                if (l2 > 1e-9f) axes[n++] = c / MathF.Sqrt(l2);
            }
        for (int i = 0; i < n && !s.Miss; i++)
        {
            var l = axes[i];
            float ra = a.E.X * MathF.Abs(Vector3.Dot(a.Ax, l)) + a.E.Y * MathF.Abs(Vector3.Dot(a.Ay, l)) + a.E.Z * MathF.Abs(Vector3.Dot(a.Az, l));
            float p0 = Vector3.Dot(t0, l), p1 = Vector3.Dot(t1, l), p2 = Vector3.Dot(t2, l);
            float lo = MathF.Min(p0, MathF.Min(p1, p2)), hi = MathF.Max(p0, MathF.Max(p1, p2));
            s.Add(l, Vector3.Dot(a.C, l), ra, 0.5f * (lo + hi), 0.5f * (hi - lo), Vector3.Dot(d, l));
        }
        return Finish(ref s, max, d, out t, out normal);
    }

    private static bool Finish(ref AxisSweep s, float max, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = s.Normal == Vector3.Zero ? -d : s.Normal;
        if (s.Miss || s.Enter > s.Exit || s.Exit < 0f || s.Enter > max) return false;
        t = s.Enter > 0f ? s.Enter : 0f;
        return true;
    }
}
