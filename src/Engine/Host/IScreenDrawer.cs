namespace Engine.Host;

/// <summary>
/// Draws part of a frame in window mode. The host calls every registered drawer in ascending
/// <see cref="DrawOrder"/> between beginning and ending the frame's drawing; headless runs never call them.
/// </summary>
public interface IScreenDrawer
{
    /// <summary>Lower orders draw first (the world's cameras before the UI canvases).</summary>
    int DrawOrder { get; }

    void Draw(Core.World world, int screenWidth, int screenHeight);
}
