using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Base of everything a camera draws. A renderer draws while it is enabled on an active object whose
/// layer the camera sees and whose bounds are in the camera's view. Transparent renderers are ordered by
/// sorting layer, then sorting order, then distance (far first).
/// </summary>
public abstract class Renderer : Component
{
    private Material? _material;
    private bool _ownsMaterial;
    internal int SystemSlot = -1;

    /// <summary>The material as shared with other renderers; changing it changes them all.</summary>
    public Material? SharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: the shared one is copied on first access.</summary>
    public Material? Material
    {
        get
        {
            if (_material is not null && !_ownsMaterial)
            {
                _material = new Material(_material);
                _ownsMaterial = true;
            }
            return _material;
        }
        set => SharedMaterial = value;
    }

    public int SortingLayerID { get; set; }

    public string SortingLayerName
    {
        get => SortingLayer.IDToName(SortingLayerID);
        set => SortingLayerID = SortingLayer.NameToID(value);
    }

    public int SortingOrder { get; set; }

    /// <summary>Whether any camera drew it in the last drawn frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>World-space box around what it draws: centre and half size. Empty boxes are not drawn.</summary>
    public abstract (Vector3 Center, Vector3 Extents) WorldBounds { get; }

    internal virtual bool HasContent => true;

    /// <summary>Whether it draws in the transparent pass (sorted) rather than the opaque, batched pass.</summary>
    internal virtual bool IsTransparent => true;

    internal abstract void Draw(RenderContext context);

    protected internal override void OnEnable() => World.Current.GetSystem<RenderSystem>().Add(this);

    protected internal override void OnDisable()
    {
        World.Current.FindSystem<RenderSystem>()?.Remove(this);
        IsVisible = false;
    }

    protected internal override void OnDestroy()
    {
        if (_ownsMaterial) _material?.Dispose();
    }

    /// <summary>The box of eight transformed local corners.</summary>
    internal static (Vector3, Vector3) TransformBounds(Vector3 center, Vector3 extents, in Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        return (c, e);
    }
}
