namespace Engine.Core;

/// <summary>
/// The size of the game's screen in pixels. Screen coordinates have their origin at the bottom-left
/// corner with y growing upwards, for input and for camera conversions alike. The window host keeps
/// the size current; headless runs keep the default portrait size.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public static int Width { get; private set; } = DefaultWidth;
    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>Dots per inch of the display; 96 on the desktop when the system does not say.</summary>
    public static float Dpi { get; set; } = 96f;

    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"screen size must be positive, got {width}×{height}");
        Width = width;
        Height = height;
    }
}
