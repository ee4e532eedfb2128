using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// What the renderer knows about the GPU context. GPU copies of assets are made lazily, on the main
/// thread, only while a window exists; a new window is a new context, so copies made for an older one
/// are remade instead of reused.
/// </summary>
public static class GraphicsDevice
{
    private static nint s_lastHandle;
    private static double s_lastTime;
    private static int s_generation;

    /// <summary>True while a Raylib window (and so a GL context) exists.</summary>
    public static bool IsReady => Raylib.IsWindowReady();

    /// <summary>Changes whenever a new window replaces the previous one; 0 while there is none.</summary>
    public static unsafe int Generation
    {
        get
        {
            if (!Raylib.IsWindowReady()) return 0;
            // A new window restarts Raylib's clock, and usually has a new handle: either tells us.
            nint handle = (nint)Raylib.GetWindowHandle();
            double now = Raylib.GetTime();
            if (handle != s_lastHandle || now < s_lastTime || s_generation == 0)
            {
                s_lastHandle = handle;
                s_generation++;
            }
            s_lastTime = now;
            return s_generation;
        }
    }

    /// <summary>Tells the renderer that the window was closed: GPU copies are remade for the next one.</summary>
    public static void Invalidate()
    {
        s_generation++;
        s_lastTime = 0;
    }

    /// <summary>Whether a display is there to open a window on (Raylib crashes without one).</summary>
    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
