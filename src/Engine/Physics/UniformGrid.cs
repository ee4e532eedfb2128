using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine.Physics;

/// <summary>
/// Broad phase: a dense grid of square cells over the x–z extent the level's colliders occupy, each
/// cell holding copies of the bounds and layer bit of the proxies it meets. A query walks only the
/// cells its area covers, so its cost follows the local density and not the level's size; the grid
/// grows (and is rebuilt once) when a proxy lands outside it. The layer bit lives in the entry, so a
/// masked-out proxy is rejected without touching its collider. Proxies that would cover too many
/// cells (ground, big walls), and the rare one far outside any sensible level, live in a short list
/// every query visits. Queries return each proxy at most once: a proxy in several cells is reported
/// from the first cell where it and the query meet.
/// </summary>
internal sealed class UniformGrid
{
    private const int MaxCellsPerProxy = 64;
    // 512 × 512 cells of 2 m cover a kilometre square; beyond that proxies go to the shared list
    // rather than let one stray object make the grid (and every rebuild) huge.
    private const int MaxCells = 512 * 512;
    private const int GrowMargin = 16;
    // Entries keep the id with two flag bits beside it.
    private const int MaxId = int.MaxValue >> 2;

    private readonly float _invCell;
    private int _originX, _originZ, _width, _height;
    // Every cell's entries are one block of a shared pool, so walking a cell reads one contiguous run
    // (no array object per cell to chase). A full block moves to the pool's end with twice the room; the
    // holes it leaves are squeezed out, in cell order, once they make up a quarter of it: the fewer lines
    // the live entries spread over, the more of them stay in the caches between a frame's queries.
    private CellBlock[] _blocks = [];
    // Entries start cache lines, two to a line, so a cell's run is read in as few lines as it can be.
    private LineAlignedArray<Entry> _pool = new(256);
    private int _poolUsed, _poolWasted;
    private readonly List<int> _large = new();
    private Proxy[] _proxies = new Proxy[64];
    // Each proxy's shape, by id, for the exact tests: one contiguous block instead of the colliders, each
    // shape on a cache line of its own.
    private LineAlignedArray<WorldShape> _shapes = new(64);
    private int[] _scratch = new int[64];

    public UniformGrid(float cellSize)
    {
        if (!(cellSize > 0f) || float.IsInfinity(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "a cell size is a positive finite length");
        CellSize = cellSize;
        _invCell = 1f / cellSize;
    }

    private ref WorldShape Shape(int id) => ref _shapes[id];

    public float CellSize { get; }

    /// <summary>Cells along x and z (for tests and diagnostics).</summary>
    public (int Width, int Height) Size => (_width, _height);

    /// <summary>Proxies every query visits: too big for cells, or outside the grid (for tests and diagnostics).</summary>
    public int SharedCount => _large.Count;

    // 32 bytes, two to a cache line: a cell's run of entries is what a query reads most.
    [StructLayout(LayoutKind.Sequential)]
    private struct Entry
    {
        // The bounds, min then max, so that two overlapping four-lane loads test all six sides at once.
        public float MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
        public int LayerBit;
        // The id shifted left by two, with a bit for "the proxy's first column is this cell's" (1) and
        // one for "its first row is this cell's" (2): a query reports a proxy from one cell only.
        public int IdEdges;

        public readonly int Id => IdEdges >> 2;
    }

    private struct CellBlock
    {
        public int Start, Count, Capacity;
    }

    private struct Proxy
    {
        public Bounds Box;
        public int LayerBit;
        public int X0, Z0, X1, Z1;
        public bool InTable, Large, Outside;
    }

    // Proxies filed in cells, and those in the shared list only because they lie outside the grid.
    private int _filed, _outside, _outsideAtRecentre;

    /// <summary>The layer bit a proxy was last stored with (0 when it is not in the grid).</summary>
    public int LayerBitOf(int id) => id < _proxies.Length && _proxies[id].InTable ? _proxies[id].LayerBit : 0;

    /// <summary>Whether the proxy is in the grid.</summary>
    public bool Holds(int id) => (uint)id < (uint)_proxies.Length && _proxies[id].InTable;

    /// <summary>
    /// The shape a proxy was last stored with. Only meaningful for a proxy the grid <see cref="Holds"/>
    /// (queries return only those); a removed proxy's copy is cleared.
    /// </summary>
    public ref readonly WorldShape ShapeOf(int id)
    {
        if ((uint)id >= (uint)_proxies.Length) throw new ArgumentOutOfRangeException(nameof(id), id, $"the grid has room for proxies 0..{_proxies.Length - 1}");
        return ref Shape(id);
    }

    /// <summary>The bounds a proxy was last stored with (for tests and diagnostics).</summary>
    public Bounds BoundsOf(int id) => Holds(id) ? _proxies[id].Box : default;

    /// <summary>Updates a stored proxy's trigger flag: it changes what queries accept, not where the proxy lies.</summary>
    public void SetTrigger(int id, bool trigger)
    {
        if (Holds(id)) Shape(id).Trigger = trigger;
    }

    // Cell coordinates, clamped so that absurd bounds (1e30, ±∞) still give finite ranges.
    private int CellOf(float v)
    {
        float c = MathF.Floor(v * _invCell);
        if (!(c > -1e9f)) return -1_000_000_000;
        return c < 1e9f ? (int)c : 1_000_000_000;
    }

    public void Set(int id, in WorldShape shape, in Bounds b, int layerBit)
    {
        if ((uint)id > MaxId) throw new ArgumentOutOfRangeException(nameof(id), id, $"a proxy id is 0..{MaxId}");
        if (id >= _proxies.Length)
        {
            int size = System.Math.Max(id + 1, _proxies.Length * 2);
            Array.Resize(ref _proxies, size);
            _shapes = _shapes.Resized(size);
        }
        Remove(id);
        Shape(id) = shape;
        var min = b.Min; var max = b.Max;
        int x0 = CellOf(min.X), z0 = CellOf(min.Z), x1 = CellOf(max.X), z1 = CellOf(max.Z);
        long count = ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1);
        // Grown before this proxy is marked filed, so the rebuild does not file it a second time.
        bool big = count > MaxCellsPerProxy;
        bool outside = !big && !Contains(x0, z0, x1, z1) && !Grow(x0, z0, x1, z1);
        ref var p = ref _proxies[id];
        p = new Proxy { Box = b, LayerBit = layerBit, X0 = x0, Z0 = z0, X1 = x1, Z1 = z1, InTable = true, Large = big || outside, Outside = outside };
        if (p.Large) _large.Add(id);
        else { Insert(id, ref p); _filed++; }
        if (outside && ++_outside > 32 && _outside > _filed && _outside > 2 * _outsideAtRecentre) Recentre();
        if (_poolWasted > 1024 && _poolWasted > _poolUsed / 4) Compact();
    }

    /// <summary>
    /// Moves the grid to where most proxies are, when most of them have ended up outside it (a first
    /// object far from the level made the grid there). The window is centred on the median proxy, so
    /// a few strays cannot pull it away again.
    /// </summary>
    private void Recentre()
    {
        var xs = new List<int>();
        var zs = new List<int>();
        foreach (ref readonly var p in _proxies.AsSpan())
            if (p.InTable && (!p.Large || p.Outside)) { xs.Add((int)(((long)p.X0 + p.X1) / 2)); zs.Add((int)(((long)p.Z0 + p.Z1) / 2)); }
        xs.Sort();
        zs.Sort();
        long mx = xs[xs.Count / 2], mz = zs[zs.Count / 2];
        const int half = 256;
        long lx = long.MaxValue, lz = long.MaxValue, hx = long.MinValue, hz = long.MinValue;
        foreach (ref readonly var p in _proxies.AsSpan())
        {
            if (!p.InTable || p.Large && !p.Outside) continue;
            if (p.X0 < mx - half || p.X1 > mx + half || p.Z0 < mz - half || p.Z1 > mz + half) continue;
            lx = System.Math.Min(lx, p.X0); lz = System.Math.Min(lz, p.Z0);
            hx = System.Math.Max(hx, p.X1); hz = System.Math.Max(hz, p.Z1);
        }
        if (lx > hx) return;
        lx = System.Math.Max(lx - GrowMargin, mx - half); lz = System.Math.Max(lz - GrowMargin, mz - half);
        hx = System.Math.Min(hx + GrowMargin, mx + half - 1); hz = System.Math.Min(hz + GrowMargin, mz + half - 1);
        _originX = (int)lx;
        _originZ = (int)lz;
        _width = (int)(hx - lx + 1);
        _height = (int)(hz - lz + 1);
        Refile();
        _outsideAtRecentre = _outside;
    }

    private void Insert(int id, ref Proxy p)
    {
        var min = p.Box.Min; var max = p.Box.Max;
        var e = new Entry { MinX = min.X, MinY = min.Y, MinZ = min.Z, MaxX = max.X, MaxY = max.Y, MaxZ = max.Z, LayerBit = p.LayerBit };
        for (int z = p.Z0; z <= p.Z1; z++)
        {
            int row = (z - _originZ) * _width - _originX;
            for (int x = p.X0; x <= p.X1; x++)
            {
                ref var block = ref _blocks[row + x];
                if (block.Count == block.Capacity) Widen(ref block);
                e.IdEdges = id << 2 | (x == p.X0 ? 1 : 0) | (z == p.Z0 ? 2 : 0);
                _pool[block.Start + block.Count++] = e;
            }
        }
    }

    private void Widen(ref CellBlock block)
    {
        int room = System.Math.Max(4, block.Capacity * 2);
        if (block.Capacity > 0 && block.Start + block.Capacity == _poolUsed)
        {
            // Last block of the pool: it grows where it is.
            Reserve(room - block.Capacity);
            _poolUsed += room - block.Capacity;
            block.Capacity = room;
            return;
        }
        Reserve(room);
        _pool.AsSpan().Slice(block.Start, block.Count).CopyTo(_pool.AsSpan()[_poolUsed..]);
        _poolWasted += block.Capacity;
        block.Start = _poolUsed;
        block.Capacity = room;
        _poolUsed += room;
    }

    private void Reserve(int more)
    {
        if (_poolUsed + more > _pool.Length) _pool = _pool.Resized(System.Math.Max(_poolUsed + more, _pool.Length * 2));
    }

    /// <summary>Rewrites the pool with the blocks in cell order and room for one more entry in each.</summary>
    private void Compact()
    {
        int total = 0;
        foreach (ref readonly var block in _blocks.AsSpan()) total += block.Count == 0 ? 0 : block.Count + 1;
        var pool = new LineAlignedArray<Entry>(System.Math.Max(256, total + total / 2));
        int at = 0;
        foreach (ref var block in _blocks.AsSpan())
        {
            if (block.Count == 0) { block = default; continue; }
            _pool.AsSpan().Slice(block.Start, block.Count).CopyTo(pool.AsSpan()[at..]);
            block.Start = at;
            block.Capacity = block.Count + 1;
            at += block.Capacity;
        }
        _pool = pool;
        _poolUsed = at;
        _poolWasted = 0;
    }

    public void Remove(int id)
    {
        if (id >= _proxies.Length) return;
        ref var p = ref _proxies[id];
        if (!p.InTable) return;
        p.InTable = false;
        p.LayerBit = 0;
        Shape(id) = default;
        if (p.Large)
        {
            _large.Remove(id);
            if (p.Outside) _outside--;
            p.Large = p.Outside = false;
            return;
        }
        _filed--;
        for (int z = p.Z0; z <= p.Z1; z++)
        {
            int row = (z - _originZ) * _width - _originX;
            for (int x = p.X0; x <= p.X1; x++)
            {
                ref var block = ref _blocks[row + x];
                int end = block.Start + block.Count;
                for (int i = block.Start; i < end; i++)
                {
                    if (_pool[i].Id != id) continue;
                    _pool[i] = _pool[end - 1];
                    block.Count--;
                    break;
                }
            }
        }
    }

    private bool Contains(int x0, int z0, int x1, int z1) =>
        _width > 0 && x0 >= _originX && z0 >= _originZ && x1 < _originX + _width && z1 < _originZ + _height;

    /// <summary>Widens the grid to cover the range (with room to spare) and re-files every proxy; false when that would pass the size limit.</summary>
    private bool Grow(int x0, int z0, int x1, int z1)
    {
        long nx0 = x0, nz0 = z0, nx1 = x1, nz1 = z1;
        if (_width > 0)
        {
            nx0 = System.Math.Min(nx0, _originX); nz0 = System.Math.Min(nz0, _originZ);
            nx1 = System.Math.Max(nx1, (long)_originX + _width - 1); nz1 = System.Math.Max(nz1, (long)_originZ + _height - 1);
        }
        // Grow by half again so that a level filled outward costs a handful of rebuilds, not one per object.
        long mx = System.Math.Max(GrowMargin, (nx1 - nx0 + 1) / 4), mz = System.Math.Max(GrowMargin, (nz1 - nz0 + 1) / 4);
        long w = nx1 - nx0 + 1 + 2 * mx, h = nz1 - nz0 + 1 + 2 * mz;
        if (w * h > MaxCells)
        {
            // Without the margin it may still fit; past that the proxy is an outlier.
            w = nx1 - nx0 + 1; h = nz1 - nz0 + 1;
            if (w * h > MaxCells) return false;
            mx = mz = 0;
        }
        _originX = (int)(nx0 - mx);
        _originZ = (int)(nz0 - mz);
        _width = (int)w;
        _height = (int)h;
        Refile();
        return true;
    }

    /// <summary>Files every proxy anew into the grid as it now lies: in cells, or in the shared list when too big or outside.</summary>
    private void Refile()
    {
        _blocks = new CellBlock[_width * _height];
        _poolUsed = _poolWasted = 0;
        _large.Clear();
        _filed = _outside = 0;
        for (int id = 0; id < _proxies.Length; id++)
        {
            ref var p = ref _proxies[id];
            if (!p.InTable) continue;
            bool big = p.Large && !p.Outside;
            p.Outside = !big && !Contains(p.X0, p.Z0, p.X1, p.Z1);
            p.Large = big || p.Outside;
            if (p.Large) { _large.Add(id); if (p.Outside) _outside++; }
            else { Insert(id, ref p); _filed++; }
        }
        Compact();
    }

    /// <summary>
    /// Writes the ids of proxies whose layer bit meets <paramref name="mask"/> and whose bounds meet
    /// <paramref name="b"/> into <paramref name="output"/> (grown as needed); returns the count.
    /// </summary>
    public int Query(in Bounds b, int mask, ref int[] output, int proxyCount) =>
        Query(b, mask, ref output, proxyCount, default, false);

    /// <summary>
    /// Like <see cref="Query(in Bounds, int, ref int[], int)"/> for a swept shape: also drops proxies the
    /// segment <paramref name="sweep"/> (the shape's centre path, widened by its bounding radius)
    /// cannot reach. The test is conservative, so it never drops a proxy the exact sweep would hit.
    /// </summary>
    public int Query(in Bounds b, int mask, ref int[] output, int proxyCount, in SweptSphere sweep) =>
        Query(b, mask, ref output, proxyCount, sweep, true);

    [SkipLocalsInit]
    private int Query(in Bounds b, int mask, ref int[] output, int proxyCount, in SweptSphere sweep, bool swept)
    {
        int count = 0;
        var bmin = b.Min; var bmax = b.Max;
        int x0 = System.Math.Max(CellOf(bmin.X), _originX), z0 = System.Math.Max(CellOf(bmin.Z), _originZ);
        int x1 = System.Math.Min(CellOf(bmax.X), _originX + _width - 1), z1 = System.Math.Min(CellOf(bmax.Z), _originZ + _height - 1);
        long cells = x1 < x0 || z1 < z0 ? 0 : ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1);
        if (cells > 2L * proxyCount + 64)
        {
            // Walking the cells would cost more than looking at every proxy once.
            int n = System.Math.Min(proxyCount, _proxies.Length);
            for (int id = 0; id < n; id++)
            {
                ref readonly var p = ref _proxies[id];
                if (!p.InTable || (p.LayerBit & mask) == 0 || !p.Box.Intersects(b)) continue;
                if (swept && !sweep.Reaches(p.Box.Min, p.Box.Max)) continue;
                Push(ref output, ref count, id);
            }
            return count;
        }
        // The entries whose layer and bounds pass, each proxy from the first cell of its overlap with the
        // query only, so it comes once however many cells it covers. A sweep long enough for its slab
        // test to pay collects entry indices first and tests only those; otherwise ids go straight out.
        var pool = _pool;
        var blocks = _blocks;
        // An entry's floats at 0..3 are its min and max.X, at 3..6 its max and layer bit. The fourth lanes
        // never reject: nothing is above +∞, and nothing compares below NaN. A NaN side of the query
        // rejects nothing either, as in a comparison one side at a time.
        var qmax = Vector128.Create(bmax.X, bmax.Y, bmax.Z, float.PositiveInfinity);
        var qmin = Vector128.Create(bmin.X, bmin.Y, bmin.Z, float.NaN);
        bool slab = swept && sweep.Prunes;
        var sink = slab ? _scratch : output;
        int found = 0;
        // Blocks lie inside the pool and the sink is sized before each run, so the walk reads and writes
        // through plain references: a bounds check per entry would cost as much as its test.
        ref var entry0 = ref pool.First;
        for (int z = z0; z <= z1; z++)
        {
            int row = (z - _originZ) * _width - _originX;
            for (int x = x0; x <= x1; x++)
            {
                ref readonly var block = ref blocks[row + x];
                if (found + block.Count > sink.Length)
                {
                    Array.Resize(ref sink, System.Math.Max(sink.Length * 2, found + block.Count));
                    if (slab) _scratch = sink; else output = sink;
                }
                // An entry's first cell is at or before this one, so this is its first cell in the query
                // when it starts here or the query's range starts here: the edge bits this cell needs.
                int need = (x == x0 ? 0 : 1) | (z == z0 ? 0 : 2);
                found = WalkRun(ref entry0, block.Start, block.Count, need, qmin, qmax, mask, slab, ref MemoryMarshal.GetArrayDataReference(sink), found);
            }
        }
        if (slab)
        {
            if (found > output.Length) Array.Resize(ref output, System.Math.Max(output.Length * 2, found));
            var kept = _scratch;
            var outIds = output;
            for (int k = 0; k < found; k++)
            {
                ref readonly var e = ref pool[kept[k]];
                outIds[count] = e.Id;
                count += sweep.Reaches(e.MinX, e.MinY, e.MinZ, e.MaxX, e.MaxY, e.MaxZ) ? 1 : 0;
            }
        }
        else count = found;
        if (_large.Count == 0) return count;
        foreach (int id in CollectionsMarshal.AsSpan(_large))
        {
            ref readonly var p = ref _proxies[id];
            if ((p.LayerBit & mask) == 0 || !p.Box.Intersects(b)) continue;
            if (swept && !sweep.Reaches(p.Box.Min, p.Box.Max)) continue;
            Push(ref output, ref count, id);
        }
        return count;
    }

    /// <summary>
    /// Tests one cell's run of entries: writes each entry's id (or, for a later slab test, its index) at
    /// the sink's next place, and moves on only past those whose bounds meet the query's, whose layer
    /// bit is in <paramref name="mask"/> and whose edge bits hold <paramref name="need"/> — without
    /// branches on the outcome, which would be mispredicted about every other entry.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int WalkRun(ref Entry entry0, int start, int count, int need, Vector128<float> qmin, Vector128<float> qmax, int mask, bool slab, ref int sink0, int found)
    {
        for (int i = start, end = start + count; i < end; i++)
        {
            ref var e = ref Unsafe.Add(ref entry0, i);
            ref float f = ref Unsafe.As<Entry, float>(ref e);
            var low = Vector128.LoadUnsafe(ref f);
            var high = Vector128.LoadUnsafe(ref f, 3u);
            bool outside = !Vector128.EqualsAll((Vector128.GreaterThan(low, qmax) | Vector128.LessThan(high, qmin)).AsInt32(), Vector128<int>.Zero);
            bool keep = !outside & ((e.IdEdges & need) == need) & ((e.LayerBit & mask) != 0);
            Unsafe.Add(ref sink0, found) = slab ? i : e.Id;
            found += keep ? 1 : 0;
        }
        return found;
    }

    private static void Push(ref int[] output, ref int count, int id)
    {
        if (count == output.Length) Array.Resize(ref output, count * 2);
        output[count++] = id;
    }
}
