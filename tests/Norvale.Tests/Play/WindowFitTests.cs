using Norvale.Tests.Boot;
using Engine.Core;
using Engine.Host;
using Engine.Input;
using Norvale.App;
using Norvale.Tests.Services;

namespace Norvale.Tests.Play;

/// <summary>
/// The portrait window on a display smaller than itself: a live run shrinks it, keeping its shape, so the
/// menu's tab bar at the bottom stays on the screen; the game's screens lay out in the smaller window.
/// </summary>
public sealed class WindowFitTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("norvale-window-fit-").FullName;
    private readonly MemoryLogSink _log = new();

    public WindowFitTests()
    {
        Log.SetSinks(_log);
        ConsentedData.Accept(_data);
    }

    public void Dispose()
    {
        Log.SetSinks(new ConsoleLogSink());
        Log.Enabled = true;
        Directory.Delete(_data, recursive: true);
    }

    [Theory]
    [InlineData(540, 960, 1280, 720, 364, 648)]    // a laptop's 720p screen: 90 % of its height
    [InlineData(540, 960, 1920, 1080, 540, 960)]   // fits already: unchanged
    [InlineData(540, 960, 540, 960, 486, 864)]     // exactly the window's size leaves no room for a title bar
    [InlineData(540, 960, 400, 2000, 360, 640)]    // a narrow display: the width decides
    [InlineData(540, 960, 0, 0, 540, 960)]         // the display does not say: the size asked for
    public void A_window_too_big_for_the_display_shrinks_to_it_keeping_its_shape(int w, int h, int dw, int dh, int fw, int fh)
    {
        Assert.Equal((fw, fh), GameHost.FittedSize(w, h, dw, dh));
    }

    [Fact]
    public void A_window_size_that_is_not_positive_is_refused()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => GameHost.FittedSize(0, 960, 1280, 720));
        Assert.Contains("window size must be positive, got 0×960", e.Message);
    }

    [WindowFact]
    public void A_live_window_on_a_720_pixel_display_shows_the_whole_menu()
    {
        var host = new GameHost(new HostOptions
        {
            FixedDeltaTime = 1 / 60f, DataDirectory = _data, Input = new ScriptedInput(), LogToFile = false, FitToDisplay = true,
        });
        host.Start(GameLauncher.Boot);
        try
        {
            for (int i = 0; i < 600 && Tabs() is null; i++)
            {
                Assert.True(host.RunFrame(), "the loop ended early");
                if (!_log.Contains("Lua Main: the game is running")) Thread.Sleep(1);
            }
            var tabs = Tabs();
            Assert.True(tabs is not null, "the menu did not open");
            // The test's display is 1280 × 720 (see ./test); one at least that small must shrink the window.
            Assert.True(Screen.Height <= 720 * 0.9f + 1, $"the window is {Screen.Width}×{Screen.Height} on a display of at most 720 pixels");
            Assert.Equal(540 / 960f, Screen.Width / (float)Screen.Height, 2);
            Assert.Contains(_log.Lines, l => l.Message.StartsWith("the window (540×960) does not fit the display", StringComparison.Ordinal));
            // The tab bar lies inside the window, across its whole width.
            var c = tabs!.GetComponent<Engine.UI.RectTransform>()!.GetWorldCorners();
            Assert.True(c[0].Y >= -0.5f && c[2].Y <= Screen.Height + 0.5f, $"the tab bar spans y {c[0].Y}..{c[2].Y} in a window {Screen.Height} high");
            Assert.Equal(Screen.Width, c[2].X - c[0].X, 1f);
        }
        finally { host.Stop(); }
    }

    private static SceneObject? Tabs() =>
        SceneObject.Find("GuiCanvas")?.Transform.Find("MenuPanel/tabs")?.SceneObject is { ActiveInHierarchy: true } o ? o : null;
}
