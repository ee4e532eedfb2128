using Engine.Core;

namespace Engine.UI;

/// <summary>Clips drawing and raycasts of everything below it to its rect (scroll-view viewports use it).</summary>
public sealed class RectMask2D : Component
{
    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void OnEnable() => UiSystem.Of(World.Current).MarkHierarchyDirty();
    protected internal override void OnDisable() => UiSystem.Of(World.Current).MarkHierarchyDirty();
}
