/*
 * Keeps a triangle mesh as plain arrays and mirrors it on the GPU only when a draw asks for it.
 * The property setters replace an array and mark the mesh dirty; Gpu() then rebuilds the GPU copy
 * if the data or the graphics device generation has changed, and otherwise returns the cached
 * handle. Vertices must be assigned before Triangles, because indices are checked against the
 * current vertices.
 */
using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using Engine.Math;

namespace Engine.Rendering;

/// <summary>
/// Triangles in memory (positions, normals, texture coordinates, indices), uploaded to the GPU on first
/// draw. Bounds are known headless. At most 65 535 vertices (16-bit indices).
/// </summary>
public sealed class Mesh : Asset
{
    private static readonly Dictionary<PrimitiveType, Mesh> s_primitives = new();
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private int[] _triangles = [];
    private RlMesh _gpu;
    /// <summary>
    /// Device generation that _gpu was uploaded under; the handle is used or unloaded only while
    /// this equals GraphicsDevice.Generation.
    /// </summary>
    private int _generation;
    private bool _dirty = true;

    /// <summary>
    /// The setters keep the caller's array rather than a copy, so writing to single elements
    /// changes neither Bounds nor _dirty; assign the property again to publish such edits.
    /// </summary>
    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? []; RecalculateBounds(); _dirty = true; } }
    public Vector3[] Normals { get => _normals; set { _normals = value ?? []; _dirty = true; } }
    public Vector2[] Uv { get => _uv; set { _uv = value ?? []; _dirty = true; } }

    /// <summary>Vertex indices, three per triangle, clockwise seen from the front.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            value ??= [];
            if (value.Length % 3 != 0) throw new ArgumentException($"triangle index count {value.Length} is not a multiple of 3", nameof(value));
            // The cast to uint turns a negative index into a huge number, so one comparison
            // rejects both ends of the range.
            foreach (var i in value)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentOutOfRangeException(nameof(value), $"triangle index {i} is outside the {_vertices.Length} vertices");
            _triangles = value;
            _dirty = true;
        }
    }

    /// <summary>Local-space box around the vertices: centre and half size.</summary>
    public (Vector3 Center, Vector3 Extents) Bounds { get; private set; }

    public void RecalculateBounds()
    {
        // An empty mesh has no first vertex to start from, so it gets a zero box at the origin.
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = ((min + max) * 0.5f, (max - min) * 0.5f);
    }

    /// <summary>Face normals averaged per vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t < _triangles.Length; t += 3)
        {
            var a = _vertices[_triangles[t]];
            // The cross product is left unnormalised: its length is twice the triangle's area, so
            // large faces weigh more in the average.
            var face = Vector3.Cross(_vertices[_triangles[t + 1]] - a, _vertices[_triangles[t + 2]] - a);
            n[_triangles[t]] += face;
            n[_triangles[t + 1]] += face;
            n[_triangles[t + 2]] += face;
        }
        // A vertex with no triangle, or only degenerate ones, sums to zero; normalising that would
        // give NaN, so it points up instead.
        for (int i = 0; i < n.Length; i++) n[i] = n[i] == Vector3.Zero ? MathUtil.Up : Vector3.Normalize(n[i]);
        Normals = n;
    }

    /// <summary>The shared, low-detail built-in mesh of that kind (do not change it).</summary>
    public static Mesh GetPrimitive(PrimitiveType type)
    {
        // The lock covers the build too, so concurrent callers get the same instance, and a
        // destroyed entry is replaced.
        lock (s_primitives)
        {
            if (!s_primitives.TryGetValue(type, out var m) || m.IsDestroyed) s_primitives[type] = m = PrimitiveMeshes.Build(type);
            return m;
        }
    }

    internal unsafe RlMesh Gpu()
    {
        int gen = GraphicsDevice.Generation;
        // At generation 0 nothing is uploaded and _dirty stays as it is, so a later call can still
        // upload.
        if (gen == 0) return default;
        if (_generation == gen && _gpu.VaoId != 0 && !_dirty) return _gpu;
        // A handle from an earlier generation is dropped without unloading, since its ids do not
        // belong to the current device.
        if (_generation == gen && _gpu.VaoId != 0) Raylib.UnloadMesh(_gpu);
        if (_vertices.Length > ushort.MaxValue) throw new InvalidOperationException($"mesh '{Name}' has {_vertices.Length} vertices; at most 65535 can be drawn");
        var m = new RlMesh(_vertices.Length, _triangles.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var idx = m.IndicesAs<ushort>();
        for (int i = 0; i < _vertices.Length; i++)
        {
            pos[i] = _vertices[i];
            // Normals and Uv may be shorter than Vertices; the missing entries get defaults here.
            nor[i] = i < _normals.Length ? _normals[i] : MathUtil.Up;
            uv[i] = i < _uv.Length ? _uv[i] : Vector2.Zero;
        }
        for (int i = 0; i < _triangles.Length; i++) idx[i] = (ushort)_triangles[i];
        // The upload writes the GPU ids into m, so m is cached only afterwards.
        Raylib.UploadMesh(ref m, false);
        _gpu = m;
        _generation = gen;
        _dirty = false;
        return _gpu;
    }

    protected override void Release()
    {
        if (_gpu.VaoId != 0 && _generation == GraphicsDevice.Generation) Raylib.UnloadMesh(_gpu);
        _gpu = default;
    }
}
