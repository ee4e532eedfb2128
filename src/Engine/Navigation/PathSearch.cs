/*
 * Turns two world points into a list of walkable corners on one mesh. Run snaps both ends to the
 * mesh, searches from rectangle to rectangle with Visit recording how each was entered, then
 * follows those records back to list the portals crossed. Funnel pulls a straight line through the
 * portals on the XZ plane, and Run puts the heights back afterwards. If the target can't be
 * reached, the route leads to the reached rectangle nearest to it. The working buffers belong to
 * the instance, so one instance can serve only one query at a time.
 */
using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A* over a mesh's rectangles (travel cost = distance × the area cost of the rectangle crossed),
/// then the funnel algorithm through the crossed portals for the shortest corner path. Buffers are
/// reused between queries and stamped instead of cleared.
/// </summary>
internal sealed class PathSearch
{
    private readonly NavMeshData _mesh;
    private readonly float[] _g;
    private readonly int[] _parentLink;   // link index used to enter, -1 for the start
    private readonly int[] _parentRect;
    /// <summary>
    /// Point where the search entered each rectangle; the cost of the next step is measured from
    /// here.
    /// </summary>
    private readonly Vector2[] _entry;
    /// <summary>
    /// The other per-rectangle arrays hold valid values only where the stamp equals _run.
    /// </summary>
    private readonly int[] _stamp;
    private readonly bool[] _closed;
    private int _run;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _chain = new();
    private readonly List<(Vector2 Left, Vector2 Right)> _portals = new();

    public PathSearch(NavMeshData mesh)
    {
        _mesh = mesh;
        int n = mesh.Rects.Length;
        _g = new float[n]; _parentLink = new int[n]; _parentRect = new int[n];
        _entry = new Vector2[n]; _stamp = new int[n]; _closed = new bool[n];
    }

    private static Vector2 Xz(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// Returns true for a partial path too, so callers need Status to tell whether the target was
    /// reached. On false the path is left empty and PathInvalid.
    /// </summary>
    public bool Run(Vector3 from, Vector3 to, int mask, NavMeshPath path)
    {
        path.CornerList.Clear();
        path.Status = NavMeshPathStatus.PathInvalid;
        var m = _mesh;
        if (!m.SamplePosition(from, out var startHit, m.Cell * 2f, mask)) return false;
        var start = startHit.Position;
        int startCell = m.CellIndex(start.X, start.Z);
        if (startCell < 0 || m.RectOf[startCell] < 0) return false;
        int startRect = m.RectOf[startCell];
        bool targetOnMesh = m.SamplePosition(to, out var endHit, m.Cell * 2f, mask);
        var end = targetOnMesh ? endHit.Position : to;
        int endCell = targetOnMesh ? m.CellIndex(end.X, end.Z) : -1;
        // With -1 no rectangle matches the target, so the search exhausts everything reachable and
        // ends as a partial path.
        int endRect = endCell >= 0 ? m.RectOf[endCell] : -1;

        // The cheapest allowed area cost keeps the remaining-cost estimate from exceeding the real
        // one. It stays infinite when the mask selects no area.
        float minCost = float.PositiveInfinity;
        for (int a = 0; a < NavAreas.Count; a++)
            if ((mask & (1 << a)) != 0) minCost = MathF.Min(minCost, NavAreas.CostUnchecked(a));
        if (float.IsInfinity(minCost)) return false;

        // Stamps start at 0 and _run at 1, so untouched entries never look current; clearing
        // before the counter overflows preserves that.
        if (++_run == int.MaxValue) { Array.Clear(_stamp); _run = 1; }
        _open.Clear();
        var s2 = Xz(start); var e2 = Xz(end);
        Visit(startRect, 0f, -1, -1, s2);
        _open.Enqueue(startRect, Vector2.Distance(s2, e2) * minCost);
        int bestRect = startRect;
        float bestH = Vector2.Distance(s2, e2);
        var rects = m.Rects;
        var links = m.Links;
        while (_open.TryDequeue(out int r, out _))
        {
            // A rectangle is queued again whenever a cheaper way in turns up; the later, costlier
            // entries are dropped here.
            if (_closed[r]) continue;
            _closed[r] = true;
            if (r == endRect) { bestRect = r; break; }
            float h = DistanceToRect(e2, rects[r]);
            if (h < bestH) { bestH = h; bestRect = r; }
            var here = _entry[r];
            float cost = NavAreas.CostUnchecked(rects[r].Area);
            for (int li = rects[r].FirstLink, end2 = li + rects[r].LinkCount; li < end2; li++)
            {
                int to2 = links[li].To;
                if ((mask & (1 << rects[to2].Area)) == 0) continue;
                var p = ClosestOnSegment(links[li].Left, links[li].Right, here);
                // The stretch inside r is charged at r's own area cost: with 4 spent so far, 3
                // units at cost 2 give 10.
                float g = _g[r] + Vector2.Distance(here, p) * cost;
                if (_stamp[to2] == _run && (_closed[to2] || g >= _g[to2])) continue;
                Visit(to2, g, li, r, p);
                // Inside the target rectangle the rest is a straight line at a known area cost, so
                // the exact figure replaces the estimate.
                float remain = to2 == endRect ? Vector2.Distance(p, e2) * NavAreas.CostUnchecked(rects[to2].Area) : Vector2.Distance(p, e2) * minCost;
                _open.Enqueue(to2, g + remain);
            }
        }

        // Walk back from the reached rectangle.
        _chain.Clear();
        for (int r = bestRect; r >= 0; r = _parentRect[r]) _chain.Add(r);
        _chain.Reverse();
        bool complete = bestRect == endRect;
        Vector2 goal = complete ? e2 : ClosestInRect(e2, rects[bestRect]);

        _portals.Clear();
        _portals.Add((s2, s2));
        // Starts at 1 because the start rectangle was entered through no link (-1).
        for (int i = 1; i < _chain.Count; i++)
        {
            var link = links[_parentLink[_chain[i]]];
            _portals.Add((link.Left, link.Right));
        }
        _portals.Add((goal, goal));
        Funnel(path.CornerList);
        // Funnel works with zero height, so the start gets its sampled position back and later
        // corners take their cell's height.
        path.CornerList[0] = start;
        for (int i = 1; i < path.CornerList.Count; i++)
        {
            var c = path.CornerList[i];
            int ci = m.CellIndex(c.X, c.Z);
            path.CornerList[i] = new Vector3(c.X, ci >= 0 ? m.Y[ci] : start.Y, c.Z);
        }
        if (complete) path.CornerList[^1] = end;
        path.Status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    private void Visit(int r, float g, int link, int parent, Vector2 entry)
    {
        // The closed flag is reset only on the first touch in a run; later visits just overwrite
        // the route with a cheaper one.
        if (_stamp[r] != _run) { _stamp[r] = _run; _closed[r] = false; }
        _g[r] = g; _parentLink[r] = link; _parentRect[r] = parent; _entry[r] = entry;
    }

    private Vector2 ClosestInRect(Vector2 p, in NavMeshData.NavRect r)
    {
        var m = _mesh;
        float x0 = m.OriginX + r.X0 * m.Cell, z0 = m.OriginZ + r.Z0 * m.Cell;
        // X1 and Z1 are inclusive, hence the + 1: cells 2 to 4 of size 0.5 from origin 0 span 1.0
        // to 2.5. The small inset keeps the point off edges shared with neighbours.
        float x1 = m.OriginX + (r.X1 + 1) * m.Cell, z1 = m.OriginZ + (r.Z1 + 1) * m.Cell;
        float inset = m.Cell * 1e-3f;
        return new Vector2(System.Math.Clamp(p.X, x0 + inset, x1 - inset), System.Math.Clamp(p.Y, z0 + inset, z1 - inset));
    }

    private float DistanceToRect(Vector2 p, in NavMeshData.NavRect r) => Vector2.Distance(p, ClosestInRect(p, r));

    private static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 < 1e-12f) return a;
        float t = System.Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }

    // Twice the signed area of a, b, c; with the portals' left/right convention, <= 0 means c is
    // on the inner side of the right edge a→b.
    private static float TriArea2(Vector2 a, Vector2 b, Vector2 c)
    {
        float ax = b.X - a.X, ay = b.Y - a.Y, bx = c.X - a.X, by = c.Y - a.Y;
        return bx * ay - ax * by;
    }

    private void Funnel(List<Vector3> corners)
    {
        var portals = _portals;
        var apex = portals[0].Left;
        var left = portals[0].Left; var right = portals[0].Right;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        corners.Add(new Vector3(apex.X, 0f, apex.Y));
        for (int i = 1; i < portals.Count; i++)
        {
            var l = portals[i].Left; var r = portals[i].Right;
            if (TriArea2(apex, right, r) <= 0f)
            {
                // The right side narrows while r has not crossed the left side, or freely when the
                // funnel has just restarted. Once it crosses, the left point becomes a corner and
                // scanning resumes from the portal after it.
                if (apex == right || TriArea2(apex, left, r) > 0f) { right = r; rightIndex = i; }
                else
                {
                    apex = left; apexIndex = leftIndex;
                    Add(corners, apex);
                    left = right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (TriArea2(apex, left, l) >= 0f)
            {
                if (apex == left || TriArea2(apex, right, l) < 0f) { left = l; leftIndex = i; }
                else
                {
                    apex = right; apexIndex = rightIndex;
                    Add(corners, apex);
                    left = right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        Add(corners, portals[^1].Left);
    }

    private static void Add(List<Vector3> corners, Vector2 p)
    {
        var v = new Vector3(p.X, 0f, p.Y);
        // Drops a point within about 0.00001 units of the last corner, as when the goal lies on
        // the latest apex.
        if (corners.Count > 0 && Vector3.DistanceSquared(corners[^1], v) < 1e-10f) return;
        corners.Add(v);
    }
}
