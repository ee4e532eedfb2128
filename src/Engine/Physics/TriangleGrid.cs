/*
 * Finds the mesh triangles that may lie near a box, judged by x and z alone, so results are
 * candidates and height is ignored. The constructor sorts triangle offsets by cell, and Query
 * walks the cells under its box. Both map coordinates through Range, so a triangle and a query
 * that overlap share a cell. Query writes the stamps and the result buffer, so a returned span
 * must be used up before the next call.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Triangles of a big mesh bucketed by the x–z cells their bounds cover, so a query looks only at the
/// triangles near it. Built when the mesh's world shape changes; queries reuse one result buffer.
/// </summary>
internal sealed class TriangleGrid
{
    private const int MaxSide = 64;
    private readonly float _ox, _oz, _inv;
    private readonly int _w, _h;
    private readonly int[] _start;   // per cell, into _items; one extra at the end
    private readonly int[] _items;   // triangle offsets into the vertex triples
    /// <summary>
    /// Per triangle, the number of the last query that reported it; 0 means none yet.
    /// </summary>
    private readonly int[] _stamps;
    private int _stamp;
    private int[] _result;

    public TriangleGrid(Vector3[] tris, Bounds bounds)
    {
        int count = tris.Length / 3;
        float size = MathF.Max(bounds.Size.X, bounds.Size.Z);
        // A 128 by 32 mesh gets cells of 2, with 65 columns and 17 rows: the extra one takes
        // points on the maximum edge, as 128 / 2 = 64.
        float cell = MathF.Max(size / MaxSide, 0.25f);
        _inv = 1f / cell;
        _ox = bounds.Min.X; _oz = bounds.Min.Z;
        _w = System.Math.Clamp((int)MathF.Ceiling(bounds.Size.X * _inv) + 1, 1, MaxSide + 1);
        _h = System.Math.Clamp((int)MathF.Ceiling(bounds.Size.Z * _inv) + 1, 1, MaxSide + 1);
        var counts = new int[_w * _h + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int t = 0; t < count; t++)
            {
                Cells(tris, t * 3, out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int c = z * _w + x;
                        // Counting one slot ahead lets the running sum leave each cell's start in
                        // its own slot.
                        if (pass == 0) counts[c + 1]++;
                        else _items![_start![c] + counts[c]++] = t * 3;
                    }
            }
            if (pass == 0)
            {
                // Cells holding 2, 0 and 3 triangles turn 0,2,0,3 into the starts 0,2,2,5.
                for (int c = 0; c < _w * _h; c++) counts[c + 1] += counts[c];
                _start = counts;
                _items = new int[counts[_w * _h]];
                // Fresh zeros serve as write cursors in the second pass, leaving the starts
                // intact.
                counts = new int[_w * _h + 1];
            }
        }
        _start ??= counts;
        _items ??= [];
        _stamps = new int[count];
        _result = new int[64];
    }

    private void Cells(Vector3[] tris, int i, out int x0, out int z0, out int x1, out int z1)
    {
        var min = Vector3.Min(tris[i], Vector3.Min(tris[i + 1], tris[i + 2]));
        var max = Vector3.Max(tris[i], Vector3.Max(tris[i + 1], tris[i + 2]));
        Range(min, max, out x0, out z0, out x1, out z1);
    }

    private void Range(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        // Clamping files anything beyond the grid under its border cells, so a query outside may
        // still return border triangles.
        x0 = System.Math.Clamp((int)MathF.Floor((min.X - _ox) * _inv), 0, _w - 1);
        z0 = System.Math.Clamp((int)MathF.Floor((min.Z - _oz) * _inv), 0, _h - 1);
        x1 = System.Math.Clamp((int)MathF.Floor((max.X - _ox) * _inv), 0, _w - 1);
        z1 = System.Math.Clamp((int)MathF.Floor((max.Z - _oz) * _inv), 0, _h - 1);
    }

    /// <summary>Offsets of the triangles whose cells meet the box min–max (each once).</summary>
    public ReadOnlySpan<int> Query(Vector3 min, Vector3 max)
    {
        if (float.IsNaN(min.X) || float.IsNaN(max.X) || float.IsNaN(min.Z) || float.IsNaN(max.Z)) return default;
        Range(min, max, out int x0, out int z0, out int x1, out int z1);
        // Before the number runs out, stamps restart from zero; stale ones could otherwise match
        // and hide triangles.
        if (++_stamp == int.MaxValue) { Array.Clear(_stamps); _stamp = 1; }
        int n = 0;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = z * _w + x;
                for (int k = _start[c]; k < _start[c + 1]; k++)
                {
                    int t = _items[k];
                    if (_stamps[t / 3] == _stamp) continue;
                    _stamps[t / 3] = _stamp;
                    if (n == _result.Length) Array.Resize(ref _result, n * 2);
                    _result[n++] = t;
                }
            }
        return new ReadOnlySpan<int>(_result, 0, n);
    }
}
