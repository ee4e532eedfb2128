using System.Numerics;
using Engine.Math;

namespace Engine.Navigation;

/// <summary>
/// A baked navigation mesh: a grid of surface cells over the x–z plane (each with a height and an
/// area), merged into axis-aligned rectangles that share portal edges. Paths run A* over the
/// rectangles and pull the string through the portals; ray casts walk the cells, so they stop
/// exactly at the mesh's edge.
/// </summary>
public sealed class NavMeshData
{
    internal const byte NoArea = 255;

    internal readonly float OriginX, OriginZ, Cell;
    internal readonly int W, H;
    internal readonly byte[] Area;
    internal readonly float[] Y;
    internal readonly int[] RectOf;
    internal readonly float Climb;
    internal NavRect[] Rects = [];
    internal NavLink[] Links = [];

    internal struct NavRect
    {
        public int X0, Z0, X1, Z1;   // cells, inclusive
        public byte Area;
        public float Y;
        public int FirstLink, LinkCount;
    }

    /// <summary>A way from one rectangle into another across a shared edge; Left/Right as seen when crossing.</summary>
    internal struct NavLink
    {
        public int To;
        public Vector2 Left, Right;
    }

    internal NavMeshData(float originX, float originZ, float cell, int w, int h, float climb)
    {
        OriginX = originX; OriginZ = originZ; Cell = cell; W = w; H = h; Climb = climb;
        Area = new byte[w * h];
        Y = new float[w * h];
        RectOf = new int[w * h];
        Array.Fill(Area, NoArea);
        Array.Fill(RectOf, -1);
    }

    /// <summary>The area of the x–z plane the mesh covers (y spans the surface heights).</summary>
    public Bounds2 Bounds => new(OriginX, OriginZ, OriginX + W * Cell, OriginZ + H * Cell);

    public float CellSize => Cell;

    /// <summary>Number of convex pieces (rectangles) of the mesh.</summary>
    public int PolygonCount => Rects.Length;

    /// <summary>Number of cells that are part of the mesh.</summary>
    public int WalkableCellCount
    {
        get
        {
            int n = 0;
            foreach (var a in Area) if (a != NoArea) n++;
            return n;
        }
    }

    /// <summary>Area of the mesh at a point, or -1 where there is none.</summary>
    public int AreaAt(Vector3 p)
    {
        int i = CellIndex(p.X, p.Z);
        return i < 0 || Area[i] == NoArea ? -1 : Area[i];
    }

    // ---- cells ----------------------------------------------------------------------------------------

    internal int CellIndex(float x, float z)
    {
        int cx = (int)MathF.Floor((x - OriginX) / Cell), cz = (int)MathF.Floor((z - OriginZ) / Cell);
        return (uint)cx < (uint)W && (uint)cz < (uint)H ? cz * W + cx : -1;
    }

    internal bool Open(int index, int areaMask) => index >= 0 && Area[index] != NoArea && (areaMask & (1 << Area[index])) != 0;

    private bool Open(int cx, int cz, int areaMask) => (uint)cx < (uint)W && (uint)cz < (uint)H && Open(cz * W + cx, areaMask);

    // ---- sample -------------------------------------------------------------------------------------

    /// <summary>The mesh point nearest to <paramref name="p"/> within <paramref name="maxDistance"/>, on an area in the mask.</summary>
    public bool SamplePosition(Vector3 p, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (!(maxDistance >= 0f)) return false;
        int cx = (int)MathF.Floor((p.X - OriginX) / Cell), cz = (int)MathF.Floor((p.Z - OriginZ) / Cell);
        float best = float.PositiveInfinity;
        Vector3 bestPos = default;
        int bestArea = 0;
        int maxRing = (int)MathF.Min(MathF.Ceiling(maxDistance / Cell) + 1f, W + H);
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // Cells of this ring are at least (ring - 1) cells away in the plane.
            if ((ring - 1) * Cell > MathF.Min(best, maxDistance)) break;
            for (int z = cz - ring; z <= cz + ring; z++)
            {
                bool edgeRow = z == cz - ring || z == cz + ring;
                for (int x = cx - ring; x <= cx + ring; x += edgeRow ? 1 : 2 * ring)
                {
                    if (!Open(x, z, areaMask)) { if (ring == 0) break; continue; }
                    int i = z * W + x;
                    float x0 = OriginX + x * Cell, z0 = OriginZ + z * Cell;
                    // A point moved onto this cell stays a hair inside it, so it maps back to the cell.
                    float inset = Cell * 1e-4f;
                    float qx = p.X >= x0 && p.X < x0 + Cell ? p.X : System.Math.Clamp(p.X, x0 + inset, x0 + Cell - inset);
                    float qz = p.Z >= z0 && p.Z < z0 + Cell ? p.Z : System.Math.Clamp(p.Z, z0 + inset, z0 + Cell - inset);
                    var q = new Vector3(qx, Y[i], qz);
                    float d = Vector3.Distance(p, q);
                    if (d < best) { best = d; bestPos = q; bestArea = Area[i]; }
                    if (ring == 0) break;
                }
            }
        }
        if (best > maxDistance) return false;
        hit = new NavMeshHit(bestPos, MathUtil.Up, best, 1 << bestArea, true);
        return true;
    }

    // ---- ray ------------------------------------------------------------------------------------------

    /// <summary>
    /// Walks the mesh in a straight line from <paramref name="from"/> toward <paramref name="to"/>.
    /// Returns true when blocked (by the mesh's edge or an area outside the mask): the hit holds the
    /// last reachable point and the edge's normal, pointing back into the mesh. A start off the mesh is
    /// blocked at once.
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, out NavMeshHit hit, int areaMask)
    {
        int ci = CellIndex(from.X, from.Z);
        if (!Open(ci, areaMask))
        {
            hit = new NavMeshHit(from, Vector3.Zero, 0f, 0, true);
            return true;
        }
        float dx = to.X - from.X, dz = to.Z - from.Z;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        int cx = ci % W, cz = ci / W;
        if (len < 1e-9f)
        {
            hit = new NavMeshHit(new Vector3(to.X, Y[ci], to.Z), Vector3.Zero, 0f, 1 << Area[ci], false);
            return false;
        }
        int sx = dx > 0f ? 1 : dx < 0f ? -1 : 0, sz = dz > 0f ? 1 : dz < 0f ? -1 : 0;
        float fx = (from.X - OriginX) / Cell, fz = (from.Z - OriginZ) / Cell;
        float gx = dx / Cell, gz = dz / Cell; // motion in cells over the whole ray (t in 0..1)
        float tMaxX = sx == 0 ? float.PositiveInfinity : ((sx > 0 ? cx + 1 : cx) - fx) / gx;
        float tMaxZ = sz == 0 ? float.PositiveInfinity : ((sz > 0 ? cz + 1 : cz) - fz) / gz;
        float tDx = sx == 0 ? float.PositiveInfinity : sx / gx, tDz = sz == 0 ? float.PositiveInfinity : sz / gz;
        int cur = ci;
        while (true)
        {
            bool stepX = tMaxX <= tMaxZ;
            float t = stepX ? tMaxX : tMaxZ;
            if (t > 1f) break;
            if (stepX) { cx += sx; tMaxX += tDx; } else { cz += sz; tMaxZ += tDz; }
            int next = (uint)cx < (uint)W && (uint)cz < (uint)H ? cz * W + cx : -1;
            if (!Open(next, areaMask) || MathF.Abs(Y[next] - Y[cur]) > Climb)
            {
                var n = EdgeNormal(cur, stepX ? new Vector3(-sx, 0f, 0f) : new Vector3(0f, 0f, -sz), areaMask);
                var at = new Vector3(from.X + dx * t, Y[cur], from.Z + dz * t);
                hit = new NavMeshHit(at, n, len * t, 1 << Area[cur], true);
                return true;
            }
            cur = next;
        }
        hit = new NavMeshHit(new Vector3(to.X, Y[cur], to.Z), Vector3.Zero, len, 1 << Area[cur], false);
        return false;
    }

    /// <summary>
    /// The mesh edge's normal near an open cell: cells are square, so a slanted edge is a staircase;
    /// averaging the directions away from the closed cells around it recovers the edge's slant.
    /// Falls back to the crossed cell side's normal.
    /// </summary>
    private Vector3 EdgeNormal(int cell, Vector3 side, int areaMask)
    {
        int cx = cell % W, cz = cell / W;
        float nx = 0f, nz = 0f;
        for (int dz = -2; dz <= 2; dz++)
            for (int dx = -2; dx <= 2; dx++)
            {
                if ((dx == 0 && dz == 0) || Open(cx + dx, cz + dz, areaMask)) continue;
                float inv = 1f / (dx * dx + dz * dz);
                nx -= dx * inv; nz -= dz * inv;
            }
        if (MathF.Abs(nx) < 1e-4f) nx = 0f;
        if (MathF.Abs(nz) < 1e-4f) nz = 0f;
        float len = MathF.Sqrt(nx * nx + nz * nz);
        if (len < 1e-6f) return side;
        var n = new Vector3(nx / len, 0f, nz / len);
        return Vector3.Dot(n, side) > 0.1f ? n : side;
    }

    /// <summary>Moves from a mesh point toward a target, sliding along edges, never leaving the mesh.</summary>
    internal Vector3 MoveAlongSurface(Vector3 from, Vector3 to, int areaMask)
    {
        var p = from;
        var target = to;
        for (int i = 0; i < 3; i++)
        {
            if (!Raycast(p, target, out var hit, areaMask))
                return hit.Position;
            // Stop just inside the edge, then slide along it with what is left.
            var stop = hit.Position + hit.Normal * (Cell * 1e-3f);
            if (!Open(CellIndex(stop.X, stop.Z), areaMask)) stop = p;
            var rest = target - stop;
            rest -= hit.Normal * Vector3.Dot(rest, hit.Normal);
            p = stop;
            target = p + new Vector3(rest.X, 0f, rest.Z);
            if (rest.LengthSquared() < 1e-12f) break;
        }
        int c = CellIndex(p.X, p.Z);
        return c >= 0 ? new Vector3(p.X, Y[c], p.Z) : p;
    }

    // ---- paths ----------------------------------------------------------------------------------------

    private PathSearch? _search;

    /// <summary>Finds a path over areas in the mask; false when the start is not on the mesh.</summary>
    public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        _search ??= new PathSearch(this);
        return _search.Run(from, to, areaMask, path);
    }
}
