using Engine.Core;
using Engine.Math;

namespace Engine.Rendering;

/// <summary>
/// Draws its object as a built-in mesh in one colour, so that templates can give a character, a wall or a
/// bullet its look without a model file. The mesh and the material are made when the object wakes; a
/// later change of <see cref="color"/> goes through <see cref="SetColor"/>.
/// </summary>
public sealed class PrimitiveShape : Component
{
    public PrimitiveType shape = PrimitiveType.Cube;
    public Color color = new(1f, 1f, 1f, 1f);
    /// <summary>Flat colour (true) or lit by the scene's light (false).</summary>
    public bool unlit = true;
    public int sortingOrder;

    private MeshRenderer? _renderer;

    protected internal override void Awake()
    {
        var filter = GetComponent<MeshFilter>() ?? AddComponent<MeshFilter>();
        filter.Mesh = Mesh.GetPrimitive(shape);
        _renderer = GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
        _renderer.SharedMaterial = new Material(unlit ? "Unlit/Color" : "Standard") { Name = SceneObject.Name + "-colour", Color = color };
        _renderer.SortingOrder = sortingOrder;
    }

    /// <summary>Recolours this object only (its material is its own).</summary>
    public void SetColor(Color value)
    {
        color = value;
        if (_renderer?.SharedMaterial is { } m) m.Color = value;
    }
}
