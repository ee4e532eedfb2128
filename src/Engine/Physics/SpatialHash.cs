namespace Engine.Physics;

/// <summary>
/// Broad phase: proxies bucketed by the x–z cells their bounds cover, in a fixed table of hashed
/// buckets. Proxies that would cover too many cells (ground, big walls) live in a short list that
/// every query visits. Queries return each proxy at most once, thanks to a per-proxy stamp.
/// </summary>
internal sealed class SpatialHash
{
    private const int BucketCount = 4096; // power of two
    private const int MaxCellsPerProxy = 64;

    private readonly Entry[][] _buckets = new Entry[BucketCount][];
    private readonly int[] _bucketSizes = new int[BucketCount];
    private readonly List<int> _large = new();
    private Cells[] _cells = new Cells[64];
    private Bounds[] _boxes = new Bounds[64];
    private int[] _stamps = new int[64];
    private int _stamp;

    public SpatialHash(float cellSize)
    {
        CellSize = cellSize;
        InvCell = 1f / cellSize;
        for (int i = 0; i < BucketCount; i++) _buckets[i] = [];
    }

    public float CellSize { get; }
    private float InvCell { get; }

    // Bucket entries carry the proxy's bounds, so a query rejects most of them without leaving the bucket.
    private struct Entry
    {
        public int Id;
        public float MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
    }

    private struct Cells
    {
        public int X0, Z0, X1, Z1;
        public bool InTable, Large;
    }

    private static int Hash(int x, int z)
    {
        uint h = (uint)x * 0x9E3779B1u ^ (uint)z * 0x85EBCA77u;
        h ^= h >> 15;
        return (int)(h & (BucketCount - 1));
    }

    private void Range(in Bounds b, out int x0, out int z0, out int x1, out int z1)
    {
        var min = b.Min; var max = b.Max;
        x0 = (int)MathF.Floor(min.X * InvCell); z0 = (int)MathF.Floor(min.Z * InvCell);
        x1 = (int)MathF.Floor(max.X * InvCell); z1 = (int)MathF.Floor(max.Z * InvCell);
    }

    public void Set(int id, in Bounds b)
    {
        if (id >= _cells.Length)
        {
            Array.Resize(ref _cells, System.Math.Max(id + 1, _cells.Length * 2));
            Array.Resize(ref _stamps, _cells.Length);
            Array.Resize(ref _boxes, _cells.Length);
        }
        _boxes[id] = b;
        Range(b, out int x0, out int z0, out int x1, out int z1);
        ref var c = ref _cells[id];
        Remove(id);
        long count = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        c = new Cells { X0 = x0, Z0 = z0, X1 = x1, Z1 = z1, InTable = true, Large = count > MaxCellsPerProxy || count < 0 };
        if (c.Large) { _large.Add(id); return; }
        var min = b.Min; var max = b.Max;
        var e = new Entry { Id = id, MinX = min.X, MinY = min.Y, MinZ = min.Z, MaxX = max.X, MaxY = max.Y, MaxZ = max.Z };
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                AddToBucket(Hash(x, z), e);
    }

    public void Remove(int id)
    {
        if (id >= _cells.Length) return;
        ref var c = ref _cells[id];
        if (!c.InTable) return;
        c.InTable = false;
        if (c.Large) { _large.Remove(id); return; }
        for (int x = c.X0; x <= c.X1; x++)
            for (int z = c.Z0; z <= c.Z1; z++)
                RemoveFromBucket(Hash(x, z), id);
    }

    private void AddToBucket(int h, in Entry e)
    {
        var b = _buckets[h];
        int n = _bucketSizes[h];
        for (int i = 0; i < n; i++) if (b[i].Id == e.Id) return; // two cells of one proxy can share a bucket
        if (n == b.Length) { Array.Resize(ref b, System.Math.Max(4, n * 2)); _buckets[h] = b; }
        b[n] = e;
        _bucketSizes[h] = n + 1;
    }

    private void RemoveFromBucket(int h, int id)
    {
        var b = _buckets[h];
        int n = _bucketSizes[h];
        for (int i = 0; i < n; i++)
        {
            if (b[i].Id != id) continue;
            b[i] = b[n - 1];
            _bucketSizes[h] = n - 1;
            return;
        }
    }

    /// <summary>
    /// Writes the ids of proxies whose bounds meet <paramref name="b"/> into <paramref name="output"/>
    /// (cleared first). Falls back to every proxy when the area is huge. The bounds test runs on the
    /// hash's own copy of the bounds, so rejected proxies cost no visit to their colliders.
    /// </summary>
    public void Query(in Bounds b, List<int> output, int proxyCount)
    {
        output.Clear();
        int n = Query(b, ref _listBuffer, proxyCount);
        for (int i = 0; i < n; i++) output.Add(_listBuffer[i]);
    }

    private int[] _listBuffer = new int[64];

    /// <summary>Like the list form, into a reusable array (grown as needed); returns the count.</summary>
    public int Query(in Bounds b, ref int[] output, int proxyCount)
    {
        int count = 0;
        if (++_stamp == int.MaxValue) { Array.Clear(_stamps); _stamp = 1; }
        int stamp = _stamp;
        Range(b, out int x0, out int z0, out int x1, out int z1);
        long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (cells > 1024 || cells < 0)
        {
            for (int id = 0; id < proxyCount && id < _cells.Length; id++)
                if (_cells[id].InTable && _boxes[id].Intersects(b)) Push(ref output, ref count, id);
            return count;
        }
        var bmin = b.Min; var bmax = b.Max;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                int h = Hash(x, z);
                var bucket = _buckets[h];
                int n = _bucketSizes[h];
                for (int i = 0; i < n; i++)
                {
                    ref readonly var e = ref bucket[i];
                    if (e.MinX > bmax.X || e.MaxX < bmin.X || e.MinZ > bmax.Z || e.MaxZ < bmin.Z || e.MinY > bmax.Y || e.MaxY < bmin.Y) continue;
                    if (_stamps[e.Id] == stamp) continue;
                    _stamps[e.Id] = stamp;
                    Push(ref output, ref count, e.Id);
                }
            }
        foreach (int id in _large)
            if (_boxes[id].Intersects(b)) Push(ref output, ref count, id);
        return count;
    }

    private static void Push(ref int[] output, ref int count, int id)
    {
        if (count == output.Length) Array.Resize(ref output, count * 2);
        output[count++] = id;
    }
}
