using System.Numerics;
using Engine.Core;

using Engine.Rendering;

namespace Engine.UI.Events;

/// <summary>One hit of a pointer raycast; <see cref="Index"/> is its place in the sorted list (0 = top-most).</summary>
public readonly record struct RaycastResult(
    SceneObject? GameObject, BaseRaycaster? Module, float Distance, Vector2 ScreenPosition, int Index, int SortingLayer, int SortingOrder)
{
    public bool IsValid => GameObject is not null && Module is not null;
}
