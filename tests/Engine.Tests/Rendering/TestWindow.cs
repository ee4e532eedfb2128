using Engine.Core;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Tests.Rendering;

/// <summary>A real, hidden Raylib window for picture tests; frames are read back as bottom-up RGBA pixels.</summary>
internal sealed class TestWindow : IDisposable
{
    public const int Width = 320, Height = 240;

    public TestWindow()
    {
        Assert.True(GraphicsDevice.HasDisplay, "picture tests need a display: run them under xvfb-run (./test does)");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // A loaded virtual display now and then refuses the first window; try again before giving up.
        for (int attempt = 0; attempt < 5 && !Raylib.IsWindowReady(); attempt++)
        {
            if (attempt > 0) Thread.Sleep(200);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(Width, Height, "render test");
        }
        Assert.True(Raylib.IsWindowReady(), "could not open a window on the display");
        Screen.SetSize(Width, Height);
    }

    /// <summary>Draws one frame: the world's cameras, then <paramref name="overlay"/>; returns the finished picture.</summary>
    public Color32[] Frame(World world, Action? overlay = null)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        world.GetSystem<RenderSystem>().Render(Width, Height);
        overlay?.Invoke();
        // The drawers that follow the UI in the host's frame: the debug overlay, then screen capture.
        DebugOverlay.Instance.Draw(world, Width, Height);
        ScreenCapture.Drawer.Draw(world, Width, Height);
        var tex = new Engine.Rendering.Texture2D(Width, Height);
        tex.ReadPixels(new Rect(0, 0, Width, Height), 0, 0);
        Raylib.EndDrawing();
        return tex.GetPixels32();
    }

    /// <summary>The pixel at (x, y) counted from the top-left, as people read pictures.</summary>
    public static Color32 At(Color32[] frame, int x, int yFromTop) => frame[(Height - 1 - yFromTop) * Width + x];

    public void Dispose()
    {
        Raylib.CloseWindow();
        GraphicsDevice.Invalidate();
    }
}
