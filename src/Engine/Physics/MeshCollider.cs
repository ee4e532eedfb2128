using System.Numerics;

namespace Engine.Physics;

/// <summary>A static triangle mesh (local-space vertices and index triples), used for ground and level geometry.</summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];

    /// <summary>Local-space vertices (scene data may set them; see <see cref="SetMesh"/> to set both at once).</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; ShapeChanged(); }
    }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            value ??= [];
            if (value.Length % 3 != 0)
                throw new ArgumentException($"a triangle list needs three indices per triangle; got {value.Length}", nameof(value));
            _triangles = value;
            ShapeChanged();
        }
    }

    /// <summary>Sets the mesh; <paramref name="triangles"/> holds three vertex indices per triangle.</summary>
    public void SetMesh(Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"a triangle list needs three indices per triangle; got {triangles.Length}", nameof(triangles));
        for (int i = 0; i < triangles.Length; i++)
            if ((uint)triangles[i] >= (uint)vertices.Length)
                throw new ArgumentException($"triangle index {triangles[i]} at {i} is outside the {vertices.Length} vertices", nameof(triangles));
        _vertices = (Vector3[])vertices.Clone();
        _triangles = (int[])triangles.Clone();
        ShapeChanged();
    }

    /// <summary>A flat rectangle of <paramref name="sizeX"/> × <paramref name="sizeZ"/> centred on the local origin, facing up.</summary>
    public void SetPlane(float sizeX, float sizeZ)
    {
        float hx = sizeX * 0.5f, hz = sizeZ * 0.5f;
        SetMesh([new(-hx, 0, -hz), new(-hx, 0, hz), new(hx, 0, hz), new(hx, 0, -hz)], [0, 1, 2, 0, 2, 3]);
    }

    private bool _reported;

    // Scene data may set vertices and triangles separately; a mismatch leaves the mesh empty, said once.
    private bool IndicesValid()
    {
        foreach (int i in _triangles)
        {
            if ((uint)i < (uint)_vertices.Length) continue;
            if (!_reported) Engine.Core.Log.Error($"mesh collider '{Name}': triangle index {i} is outside its {_vertices.Length} vertices; the mesh is left empty");
            _reported = true;
            return false;
        }
        _reported = false;
        return true;
    }

    internal override void ComputeWorldShape(in Matrix4x4 m)
    {
        Kind = ShapeKind.Mesh;
        if (_triangles.Length == 0 || !IndicesValid())
        {
            WTris = [];
            WBounds = new Bounds(Vector3.Transform(Vector3.Zero, m), Vector3.Zero);
            AllTris = [];
            TriGrid = null;
            return;
        }
        if (WTris.Length != _triangles.Length) WTris = new Vector3[_triangles.Length];
        var min = new Vector3(float.PositiveInfinity); var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < _triangles.Length; i++)
        {
            var p = Vector3.Transform(_vertices[_triangles[i]], m);
            WTris[i] = p;
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
        WBounds = Bounds.FromMinMax(min, max);
        int count = _triangles.Length / 3;
        if (AllTris.Length != count)
        {
            AllTris = new int[count];
            for (int t = 0; t < count; t++) AllTris[t] = t * 3;
        }
        TriGrid = count > 32 ? new TriangleGrid(WTris, WBounds) : null;
    }
}
