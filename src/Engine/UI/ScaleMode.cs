namespace Engine.UI;

/// <summary>How a <see cref="CanvasScaler"/> picks the canvas scale.</summary>
public enum ScaleMode
{
    /// <summary>A fixed <see cref="CanvasScaler.ScaleFactor"/>.</summary>
    ConstantPixelSize = 0,
    /// <summary>Scale so the reference resolution fits the screen, per <see cref="ScreenMatchMode"/>.</summary>
    ScaleWithScreenSize = 1,
}
