using System.Numerics;
using Engine.Core;

namespace Engine.Navigation;

/// <summary>A box (local <see cref="Center"/> and <see cref="Size"/>) that gives the mesh surface inside it the area <see cref="Area"/> when a surface bakes.</summary>
public sealed class NavMeshModifierVolume : Component
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = new(4f, 3f, 4f);
    public int Area { get; set; }

    internal NavMeshBuilder.Marker ToMarker()
    {
        var t = Transform;
        var half = Size * 0.5f * Vector3.Abs(t.LossyScale);
        return new NavMeshBuilder.Marker(t.TransformPoint(Center), half, t.Rotation, Area);
    }
}
