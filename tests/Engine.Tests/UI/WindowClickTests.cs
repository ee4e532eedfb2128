using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Host;
using Engine.UI;
using Engine.UI.Events;

namespace Engine.Tests.UI;

/// <summary>A real window, a real mouse (driven by xdotool): the desktop path from the window to a button.</summary>
[Collection(WorldCollection.Name)]
public class WindowClickTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("norvale-ui-").FullName;

    public void Dispose()
    {
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        Directory.Delete(_dir, recursive: true);
    }

    [WindowFact]
    public void AMouseClickInTheWindowPressesTheButtonUnderIt()
    {
        const string title = "norvale ui click test";
        var host = new GameHost(new HostOptions { Width = 400, Height = 500, Title = title, DataDirectory = _dir, LogToFile = false });
        Button? button = null;
        var pointerIds = new List<int>();
        int clicks = 0;
        try
        {
            host.Start(world =>
            {
                var canvas = DefaultControls.CreateCanvas();
                canvas.SceneObject.GetComponent<CanvasScaler>()!.UiScaleMode = ScaleMode.ConstantPixelSize;
                DefaultControls.CreateEventSystem();
                button = DefaultControls.CreateButton(canvas.Transform, "press");
                var rt = button.RectTransform;
                rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1); // top-left corner of the window
                rt.SizeDelta = new Vector2(200, 100);
                rt.AnchoredPosition = new Vector2(120, -80);
                button.OnClick.AddListener(() => clicks++);
                button.SceneObject.AddComponent<EventTrigger>().AddListener(EventTriggerType.PointerDown, e => pointerIds.Add(((PointerEventData)e).PointerId));
            });
            // The window library keeps window flags across windows of one process: an earlier hidden window
            // would leave this one unmapped, and an unmapped window gets no pointer events.
            Raylib_cs.Raylib.ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
            for (int i = 0; i < 5; i++) host.RunFrame();

            // Window coordinates are y-down: the button's centre is at (120, 80) from the top-left corner.
            using var mouse = Process.Start(new ProcessStartInfo("sh", ["-c",
                // Only a mapped window gets pointer events: wait until it is visible, then move, press, hold, release.
                // Other test processes open windows on the same screen (centred, as the window library places
                // them): this one goes to the screen's right edge and on top, so the pointer lands on it alone.
                $"w=$(xdotool search --sync --onlyvisible --name '{title}' | head -1) && " +
                "xdotool windowmove --sync $w 880 0; xdotool windowraise $w; sleep 0.3 && " +
                "xdotool windowraise $w && xdotool mousemove --window $w 120 80 && sleep 0.3 && " +
                "xdotool windowraise $w && xdotool mousemove --window $w 120 80 && sleep 0.2 && " +
                "xdotool mousedown 1 && sleep 0.3 && xdotool mouseup 1"]) { RedirectStandardError = true })!;
            var deadline = Stopwatch.StartNew();
            while ((clicks == 0 || !mouse.HasExited) && deadline.Elapsed < TimeSpan.FromSeconds(15)) host.RunFrame();
            Assert.True(mouse.HasExited && mouse.ExitCode == 0, $"xdotool failed: {(mouse.HasExited ? mouse.StandardError.ReadToEnd() : "still running")}");
        }
        finally { host.Stop(); }
        Assert.Equal(1, clicks);
        Assert.Equal([-1], pointerIds);
    }
}
