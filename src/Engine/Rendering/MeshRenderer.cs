using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> with its material. Opaque renderers that
/// share a mesh and a material are drawn together in one instanced call.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    internal Mesh? Mesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter?.Mesh is { IsDestroyed: false } m ? m : null;
        }
    }

    internal override bool HasContent => Mesh is not null;

    internal override bool IsTransparent => SharedMaterial?.IsTransparent ?? false;

    public override (Vector3 Center, Vector3 Extents) WorldBounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh is null) return default;
            var (c, e) = mesh.Bounds;
            return TransformBounds(c, e, Transform.LocalToWorldMatrix);
        }
    }

    internal override void Draw(RenderContext context)
    {
        var mesh = Mesh;
        if (mesh is not null) context.DrawMesh(mesh, SharedMaterial, Transform.LocalToWorldMatrix);
    }
}
