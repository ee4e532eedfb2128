using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Host;
using Raylib_cs;
using Color = Engine.Math.Color;

namespace Engine.Rendering;

/// <summary>
/// The F3 overlay: frames per second, frame time, scene objects, renderers drawn and draw calls, and
/// where the frame's time goes (simulation, UI, offscreen cameras, scene, present), in the top-left corner
/// above everything else.
/// </summary>
public sealed class DebugOverlay : IScreenDrawer
{
    public static readonly DebugOverlay Instance = new();

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _last;
    private double _smoothedFrame = 1.0 / 60;

    private DebugOverlay() { }

    public int DrawOrder => int.MaxValue - 1;

    /// <summary>Shown or hidden; F3 toggles it in window mode.</summary>
    public bool Visible { get; set; }

    public void Draw(World world, int screenWidth, int screenHeight)
    {
        double now = _clock.Elapsed.TotalSeconds;
        double frame = now - _last;
        _last = now;
        if (frame > 0 && frame < 1) _smoothedFrame += (frame - _smoothedFrame) * 0.1;
        if (Input.Input.GetKeyDown(Input.Key.F3)) Visible = !Visible;
        if (!Visible) return;

        var stats = world.FindSystem<RenderSystem>()?.Stats;
        int objects = 0;
        foreach (var root in world.Roots) objects += Count(root);
        var p = FrameProfile.Of(world);
        string text = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"FPS {1.0 / _smoothedFrame:0}  frame {_smoothedFrame * 1000:0.0} ms\nobjects {objects}  drawn {stats?.VisibleRenderers ?? 0}\ndraw calls {stats?.DrawCalls ?? 0}  cameras {stats?.Cameras ?? 0}"
            + $"\nsim {p.Average(FrameSection.Simulation):0.0}  ui {p.Average(FrameSection.UiLayout) + p.Average(FrameSection.UiDraw):0.0}  offscreen {p.Average(FrameSection.OffscreenCameras):0.0}  scene {p.Average(FrameSection.SceneDraw):0.0}  present {p.Average(FrameSection.Present):0.0} ms");
        var font = Font.Default;
        var size = font.Measure(text, 16);
        Raylib.DrawRectangle(4, 4, (int)size.X + 12, (int)size.Y + 12, new Raylib_cs.Color(0, 0, 0, 170));
        font.Draw(text, new Vector2(10, 10), 16, new Color(0.6f, 1f, 0.6f));
    }

    private static int Count(SceneObject obj)
    {
        int n = 1;
        foreach (var child in obj.Transform.ChildList) n += Count(child.SceneObject);
        return n;
    }
}
