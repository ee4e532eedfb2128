using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Clips everything below it to its rect, like <see cref="RectMask2D"/>; the graphic on the same object
/// still draws unless <see cref="ShowMaskGraphic"/> is off. Clipping is rectangular (the rect's screen box).
/// </summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic { get; set; } = true;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void OnEnable() => UiSystem.Of(World.Current).MarkHierarchyDirty();
    protected internal override void OnDisable() => UiSystem.Of(World.Current).MarkHierarchyDirty();
}
