using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A renderer (particles, meshes, sprites) that takes part in the UI's draw order when it sits under a
/// canvas. It keeps a sorting layer and order like a canvas does; the UI pass sorts it among the canvases
/// by <see cref="UiSortKey"/> and calls <see cref="DrawSorted"/> at its turn. Renderers register through
/// <see cref="SortedRenderers"/>; one that is not under a canvas is left to the world's cameras.
/// </summary>
public interface ISortedRenderer
{
    /// <summary>The object the renderer draws for; its place in the hierarchy breaks ties.</summary>
    SceneObject SceneObject { get; }

    string SortingLayerName { get; set; }

    int SortingOrder { get; set; }

    /// <summary>Draws in screen space: world units under a screen canvas are screen pixels, y up from the bottom.</summary>
    void DrawSorted(int screenWidth, int screenHeight);
}
