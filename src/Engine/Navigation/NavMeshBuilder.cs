using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Math;

namespace Engine.Navigation;

/// <summary>
/// Bakes a <see cref="NavMeshData"/> from colliders: rasterises the top surface of every solid
/// collider into cells, marks cells that are too steep or sit on a drop higher than the agent can
/// climb, carves everything within the agent radius of those, lets modifier volumes mark areas,
/// and merges equal cells into rectangles joined by portals.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>A box volume that marks the cells whose surface lies inside it with <see cref="Area"/>.</summary>
    public readonly record struct Marker(Vector3 Center, Vector3 HalfExtents, Quaternion Rotation, int Area);

    public static NavMeshData Build(IReadOnlyList<Collider> colliders, IReadOnlyList<Marker> markers, NavMeshBuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(colliders);
        ArgumentNullException.ThrowIfNull(markers);
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        float cell = settings.ResolvedCellSize;

        var solid = new List<Collider>(colliders.Count);
        bool any = false;
        var all = default(Bounds);
        foreach (var c in colliders)
        {
            if (c is null || c.IsTrigger || !EngineObject.IsAlive(c)) continue;
            var b = c.Bounds;
            if (!any) { all = b; any = true; } else all.Encapsulate(b);
            solid.Add(c);
        }
        if (!any) return new NavMeshData(0f, 0f, cell, 0, 0, settings.AgentClimb);

        float ox = MathF.Floor(all.Min.X / cell) * cell, oz = MathF.Floor(all.Min.Z / cell) * cell;
        int w = System.Math.Max(1, (int)MathF.Ceiling((all.Max.X - ox) / cell - 1e-4f));
        int h = System.Math.Max(1, (int)MathF.Ceiling((all.Max.Z - oz) / cell - 1e-4f));
        if ((long)w * h > 16_000_000)
            throw new InvalidOperationException($"a bake of {w} x {h} cells is too large; raise the cell size ({cell}) or bake a smaller object");
        var data = new NavMeshData(ox, oz, cell, w, h, settings.AgentClimb);

        var top = new float[w * h];
        var walk = new bool[w * h];
        Array.Fill(top, float.NegativeInfinity);
        float cosSlope = MathF.Cos(settings.AgentSlope * MathF.PI / 180f);
        foreach (var c in solid) Rasterise(c, data, top, walk, cosSlope);

        // Open cells have a surface that is flat enough. Between two neighbouring cells there is a
        // barrier when one is not open or the step between them is too high; the level's outline is
        // one too. Every cell whose centre is within the agent radius of a barrier is carved.
        var open = new bool[w * h];
        for (int i = 0; i < w * h; i++) open[i] = !float.IsNegativeInfinity(top[i]) && walk[i];
        var carved = new bool[w * h];
        for (int i = 0; i < w * h; i++) carved[i] = !open[i];
        var (alongX, alongZ) = EdgeOffsets(settings.AgentRadius, cell);
        float climb = settings.AgentClimb;
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
            {
                int i = z * w + x;
                // The edge on the -x side of this cell (x = cell x), and on its -z side.
                bool left = x == 0 ? open[i] : Barrier(open, top, i - 1, i, climb);
                bool below = z == 0 ? open[i] : Barrier(open, top, i - w, i, climb);
                if (left) Stamp(carved, w, h, x, z, alongZ);
                if (below) Stamp(carved, w, h, x, z, alongX);
                if (x == w - 1 && open[i]) Stamp(carved, w, h, x + 1, z, alongZ);
                if (z == h - 1 && open[i]) Stamp(carved, w, h, x, z + 1, alongX);
            }

        byte area = (byte)settings.DefaultArea;
        for (int i = 0; i < w * h; i++)
        {
            if (carved[i]) continue;
            data.Area[i] = area;
            data.Y[i] = top[i];
        }
        foreach (var m in markers) Mark(data, m);
        BuildRects(data);
        return data;
    }

    private static void Rasterise(Collider c, NavMeshData d, float[] top, bool[] walk, float cosSlope)
    {
        var b = c.Bounds;
        float cell = d.Cell;
        int x0 = System.Math.Max(0, (int)MathF.Floor((b.Min.X - d.OriginX) / cell)), x1 = System.Math.Min(d.W - 1, (int)MathF.Floor((b.Max.X - d.OriginX) / cell));
        int z0 = System.Math.Max(0, (int)MathF.Floor((b.Min.Z - d.OriginZ) / cell)), z1 = System.Math.Min(d.H - 1, (int)MathF.Floor((b.Max.Z - d.OriginZ) / cell));
        float above = b.Max.Y + 1f, reach = b.Size.Y + 2f;
        var column = new Vector3(cell * 0.49f, b.Extents.Y + 1f, cell * 0.49f); // a touch along a cell border is not cover
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float cx = d.OriginX + (x + 0.5f) * cell, cz = d.OriginZ + (z + 0.5f) * cell;
                int i = z * d.W + x;
                float y;
                bool flat;
                if (c.Raycast(new Vector3(cx, above, cz), -MathUtil.Up, out var hit, reach))
                {
                    y = hit.Point.Y;
                    flat = hit.Normal.Y >= cosSlope;
                }
                else if (Narrow.Overlap(QueryShape.OrientedBox(new Vector3(cx, b.Center.Y, cz), column, Quaternion.Identity), c))
                {
                    // The shape misses the cell's centre but covers part of it: thin walls still block.
                    y = b.Max.Y;
                    flat = false;
                }
                else continue;
                if (y > top[i]) { top[i] = y; walk[i] = flat; }
            }
    }

    private static bool Barrier(bool[] open, float[] top, int a, int b, float climb) =>
        open[a] != open[b] || (open[a] && MathF.Abs(top[a] - top[b]) > climb);

    // Offsets (relative to the cell just past an edge) of cells whose centres lie within the radius
    // of that edge: one list for edges running along z (x = const), one for edges along x.
    private static (List<(int, int)> AlongX, List<(int, int)> AlongZ) EdgeOffsets(float radius, float cell)
    {
        var alongZ = new List<(int, int)>();
        var alongX = new List<(int, int)>();
        int r = (int)MathF.Ceiling(radius / cell) + 1;
        float rr = radius / cell;
        for (int da = -r; da <= r; da++)
            for (int db = -r; db <= r; db++)
            {
                // Edge at a = 0 spanning b in [0, 1]; the cell at offset (da, db) has its centre at (da + 0.5, db + 0.5).
                float across = MathF.Abs(da + 0.5f);
                float along = MathF.Max(0f, MathF.Abs(db + 0.5f - 0.5f) - 0.5f);
                if (across * across + along * along >= rr * rr) continue;
                alongZ.Add((da, db));
                alongX.Add((db, da));
            }
        return (alongX, alongZ);
    }

    private static void Stamp(bool[] carved, int w, int h, int x, int z, List<(int, int)> offsets)
    {
        foreach (var (dx, dz) in offsets)
        {
            int nx = x + dx, nz = z + dz;
            if ((uint)nx < (uint)w && (uint)nz < (uint)h) carved[nz * w + nx] = true;
        }
    }

    private static void Mark(NavMeshData d, in Marker m)
    {
        if ((uint)m.Area >= NavAreas.Count)
        {
            Log.Warning($"navigation modifier with area {m.Area} ignored: an area is 0..31");
            return;
        }
        var q = Quaternion.Normalize(m.Rotation);
        var inv = Quaternion.Conjugate(q);
        var e = Vector3.Abs(m.HalfExtents);
        var ext = Vector3.Abs(Vector3.Transform(new Vector3(e.X, 0, 0), q)) + Vector3.Abs(Vector3.Transform(new Vector3(0, e.Y, 0), q)) + Vector3.Abs(Vector3.Transform(new Vector3(0, 0, e.Z), q));
        float cell = d.Cell;
        int x0 = System.Math.Max(0, (int)MathF.Floor((m.Center.X - ext.X - d.OriginX) / cell)), x1 = System.Math.Min(d.W - 1, (int)MathF.Floor((m.Center.X + ext.X - d.OriginX) / cell));
        int z0 = System.Math.Max(0, (int)MathF.Floor((m.Center.Z - ext.Z - d.OriginZ) / cell)), z1 = System.Math.Min(d.H - 1, (int)MathF.Floor((m.Center.Z + ext.Z - d.OriginZ) / cell));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int i = z * d.W + x;
                byte current = d.Area[i];
                if (current == NavMeshData.NoArea) continue;
                var p = new Vector3(d.OriginX + (x + 0.5f) * cell, d.Y[i], d.OriginZ + (z + 0.5f) * cell);
                var l = Vector3.Abs(Vector3.Transform(p - m.Center, inv));
                if (l.X > e.X || l.Y > e.Y || l.Z > e.Z) continue;
                // "Not Walkable" always wins; otherwise the higher area index does.
                if (m.Area == NavAreas.NotWalkable) d.Area[i] = NavMeshData.NoArea;
                else if (m.Area > current || current == NavAreas.Walkable) d.Area[i] = (byte)m.Area;
            }
    }

    private const float SameHeight = 1e-3f;

    private static void BuildRects(NavMeshData d)
    {
        int w = d.W, h = d.H;
        var rects = new List<NavMeshData.NavRect>();
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
            {
                int i = z * w + x;
                if (d.Area[i] == NavMeshData.NoArea || d.RectOf[i] >= 0) continue;
                byte a = d.Area[i]; float y = d.Y[i];
                int x1 = x;
                while (x1 + 1 < w && Same(d, z * w + x1 + 1, a, y)) x1++;
                int z1 = z;
                while (z1 + 1 < h)
                {
                    bool ok = true;
                    for (int xx = x; xx <= x1 && ok; xx++) ok = Same(d, (z1 + 1) * w + xx, a, y);
                    if (!ok) break;
                    z1++;
                }
                int id = rects.Count;
                for (int zz = z; zz <= z1; zz++)
                    for (int xx = x; xx <= x1; xx++) d.RectOf[zz * w + xx] = id;
                rects.Add(new NavMeshData.NavRect { X0 = x, Z0 = z, X1 = x1, Z1 = z1, Area = a, Y = y });
            }

        var links = new List<NavMeshData.NavLink>();
        var arr = rects.ToArray();
        for (int r = 0; r < arr.Length; r++)
        {
            arr[r].FirstLink = links.Count;
            var rc = arr[r];
            float cell = d.Cell;
            // +x side: crossing toward +x, the right hand is -z.
            if (rc.X1 + 1 < w) Side(d, links, rc.X1, rc.X1 + 1, rc.Z0, rc.Z1, vertical: true,
                (lo, hi) => (new(d.OriginX + (rc.X1 + 1) * cell, d.OriginZ + hi * cell), new(d.OriginX + (rc.X1 + 1) * cell, d.OriginZ + lo * cell)));
            if (rc.X0 - 1 >= 0) Side(d, links, rc.X0, rc.X0 - 1, rc.Z0, rc.Z1, vertical: true,
                (lo, hi) => (new(d.OriginX + rc.X0 * cell, d.OriginZ + lo * cell), new(d.OriginX + rc.X0 * cell, d.OriginZ + hi * cell)));
            if (rc.Z1 + 1 < h) Side(d, links, rc.Z1, rc.Z1 + 1, rc.X0, rc.X1, vertical: false,
                (lo, hi) => (new(d.OriginX + lo * cell, d.OriginZ + (rc.Z1 + 1) * cell), new(d.OriginX + hi * cell, d.OriginZ + (rc.Z1 + 1) * cell)));
            if (rc.Z0 - 1 >= 0) Side(d, links, rc.Z0, rc.Z0 - 1, rc.X0, rc.X1, vertical: false,
                (lo, hi) => (new(d.OriginX + hi * cell, d.OriginZ + rc.Z0 * cell), new(d.OriginX + lo * cell, d.OriginZ + rc.Z0 * cell)));
            arr[r].LinkCount = links.Count - arr[r].FirstLink;
        }
        d.Rects = arr;
        d.Links = links.ToArray();
    }

    private static bool Same(NavMeshData d, int i, byte area, float y) =>
        d.RectOf[i] < 0 && d.Area[i] == area && MathF.Abs(d.Y[i] - y) <= SameHeight;

    // Walks one side of a rectangle and adds a link per run of cells that lead into the same neighbour.
    private static void Side(NavMeshData d, List<NavMeshData.NavLink> links, int inside, int outside, int from, int to, bool vertical,
        Func<int, int, (System.Numerics.Vector2 Left, System.Numerics.Vector2 Right)> portal)
    {
        int w = d.W;
        int runStart = -1, runRect = -1;
        for (int k = from; k <= to + 1; k++)
        {
            int target = -1;
            if (k <= to)
            {
                int inCell = vertical ? k * w + inside : inside * w + k;
                int outCell = vertical ? k * w + outside : outside * w + k;
                if (d.Area[outCell] != NavMeshData.NoArea && MathF.Abs(d.Y[outCell] - d.Y[inCell]) <= d.Climb) target = d.RectOf[outCell];
            }
            if (target == runRect) continue;
            if (runRect >= 0)
            {
                var (left, right) = portal(runStart, k);
                links.Add(new NavMeshData.NavLink { To = runRect, Left = left, Right = right });
            }
            runRect = target;
            runStart = k;
        }
    }
}
