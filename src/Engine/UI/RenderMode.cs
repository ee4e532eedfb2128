namespace Engine.UI;

/// <summary>How a root canvas is placed on the screen.</summary>
public enum RenderMode
{
    /// <summary>Drawn over everything else, in screen pixels.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>Laid out in screen pixels like an overlay, but sorted together with the world's renderers.</summary>
    ScreenSpaceCamera = 1,
}
