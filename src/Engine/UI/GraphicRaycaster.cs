using Engine.Core;
using Engine.UI.Events;

namespace Engine.UI;

/// <summary>
/// Lets pointer events hit the graphics of its canvas (and of the nested canvases below it that have no
/// raycaster of their own). Graphics are tested top-most first: the order they draw in, reversed.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    /// <summary>Graphics whose back faces the screen (mirrored by a negative scale) are skipped when set.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas? Canvas => SceneObject.GetComponent<Canvas>();

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results) =>
        UiSystem.Of(World.Current).RaycastCanvas(this, eventData.Position, results);
}
