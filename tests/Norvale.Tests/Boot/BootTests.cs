/*
 * Runs the game from boot to shut-down inside the test process and checks consent, tear-down,
 * splash screens and the resource bar. Boot starts a host on a temporary data folder, Run and
 * RunUntil step its frames, and Click feeds the scripted mouse; results are read from the scene,
 * the prefs file and the captured log. The log sinks, AppFacade, Controller and PluginHub are
 * reached through statics, so a test stops one host before it boots the next.
 */
using System.Numerics;
using Engine.Core;
using Engine.Device;
using Engine.Host;
using Engine.Hub;
using Engine.Input;
using Engine.Settings;
using Engine.UI;
using Norvale.App;

namespace Norvale.Tests.Boot;

/// <summary>Boots the whole program headless on the shipped game content and drives it with scripted input.</summary>
[Collection(WorldCollection.Name)]
public sealed class BootTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each starts with an empty data folder, and so
    /// without stored consent, and with an empty log.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("norvale-boot-").FullName;
    private readonly MemoryLogSink _log = new();
    private readonly ScriptedInput _input = new();

    public BootTests()
    {
        Log.SetSinks(_log);
        Log.Enabled = true;
        Log.MinimumLevel = LogLevel.Verbose; // other tests may have raised it
    }

    public void Dispose()
    {
        // The sinks are static and outlive this instance, so later tests must not go on writing to
        // its memory sink.
        Log.SetSinks(new ConsoleLogSink());
        Log.Enabled = true;
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Each call within one test uses the same data folder, so a second boot finds the prefs and
    /// files that the first one left.
    /// </summary>
    private GameHost Boot()
    {
        var host = new GameHost(new HostOptions { Headless = true, FixedDeltaTime = 1 / 60f, DataDirectory = _data, Input = _input, LogToFile = false });
        host.Start(GameLauncher.Boot);
        return host;
    }

    /// <summary>
    /// RunFrame returns false once the loop has ended, so this suits only stretches in which the
    /// game must not quit.
    /// </summary>
    private static void Run(GameHost host, int frames)
    {
        for (int i = 0; i < frames; i++) Assert.True(host.RunFrame(), $"the loop ended early, at frame {host.FrameCount}");
    }

    /// <summary>
    /// The condition is tested before each frame, so one that already holds costs no frame, and
    /// once more after the loop, so one met by the very last frame still counts.
    /// </summary>
    private static void RunUntil(GameHost host, Func<bool> done, int maxFrames)
    {
        // Extraction and downloads run off the main thread: give them real time between frames.
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Assert.True(host.RunFrame(), $"the loop ended early, at frame {host.FrameCount}");
            Thread.Sleep(1);
        }
        Assert.True(done(), $"still waiting after {maxFrames} frames");
    }

    private static Vector2 CentreOf(string path)
    {
        // Find must succeed here, so the object has to be on screen before its centre is asked
        // for.
        var rect = SceneObject.Find(path)!.GetComponent<RectTransform>()!;
        var c = rect.GetWorldCorners();
        // Corners 0 and 2 are diagonally opposite, so their average is the centre.
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    private void Click(GameHost host, Vector2 at)
    {
        // Press and release are queued as separate steps, and the three frames run here let
        // callers assert on the outcome straight away.
        _input.Schedule(i => i.PressMouse(at));
        _input.Schedule(i => i.ReleaseMouse());
        Run(host, 3);
    }

    /// <summary>
    /// Compared as a sequence with ManagerNames, so a manager that is added, dropped or moved fails
    /// the tests until this list follows.
    /// </summary>
    private static readonly string[] ManagerOrder =
        ["LuaManager", "PanelManager", "SoundManager", "TimeManager", "NetworkManager", "AvatarManager",
         "PaymentManager", "PushManager", "SDKManager", "GameManager"];

    [Fact]
    public void A_first_boot_waits_for_consent_and_agreeing_starts_the_facade_and_the_scripts_once_per_installation()
    {
        var host = Boot();
        Run(host, 30);
        Assert.True(SceneObject.Find("UICanvas/TOSPanel") is not null, "the consent panel is shown");
        // The lookup includes inactive objects because the close button has to exist yet stay
        // hidden.
        Assert.False(SceneObject.FindIncludingInactive("UICanvas/TOSPanel/bg/_frame/close")!.ActiveSelf);
        Assert.Empty(AppFacade.Instance.ManagerNames);
        Assert.True(_log.Contains("LogV:Main Awake"));
        Assert.False(_log.Contains("Lua Main"));
        Assert.True(_log.Contains("LogV:" + Main.ConsentWaitingLine), "a boot waiting for consent says so");

        Click(host, CentreOf("UICanvas/TOSPanel/bg/_frame/buttonList/agree"));
        // A new store reads the file from disk while the game is still running, which proves that
        // agreeing saved the consent at once.
        Assert.Equal(1, new PrefsStore(Path.Combine(_data, "prefs.json")).GetInt(Main.TosConsentKey));
        Assert.Equal(ManagerOrder, AppFacade.Instance.ManagerNames);
        Assert.Null(SceneObject.Find("UICanvas"));
        Assert.NotNull(SceneObject.Find("Main/LoadingCanvas"));
        // The scripts prepare the files first (the first run extracts them), then open the main menu.
        RunUntil(host, () => _log.Contains("Lua Main: the game is running"), 2000);
        Assert.NotNull(SceneObject.Find("GuiCanvas/MenuPanel/pages/battle/Start"));
        Assert.NotNull(AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua);
        Assert.True(PluginHub.GetPlugin<GamePlugin>()!.IsRunning);
        foreach (var line in new[] { "Lua bind all cost time", "Register lua type cost time", "LogV:Lua Main: the start script is running" })
            Assert.True(_log.Contains(line), $"the log lacks '{line}'");
        host.Stop();
        Assert.True(_log.Contains("LogV:Lua OnApplicationQuit"));

        // Without this, the start-script line from the first run would satisfy the check on the
        // second.
        _log.Clear();
        var second = Boot();
        Run(second, 5);
        Assert.Null(SceneObject.Find("UICanvas"));
        Assert.Equal(ManagerOrder, AppFacade.Instance.ManagerNames);
        Assert.True(_log.Contains("LogV:Lua Main: the start script is running"));
        second.Stop();
    }

    [Fact]
    public void Refusing_consent_quits_with_exit_code_0_and_stores_nothing()
    {
        var host = Boot();
        Run(host, 10);
        // Click is no use here, as its Run asserts that the loop goes on, while refusing ends it.
        // The centre is worked out when the step runs, not when it is queued.
        _input.Schedule(i => i.PressMouse(CentreOf("UICanvas/TOSPanel/bg/_frame/buttonList/refuse")));
        _input.Schedule(i => i.ReleaseMouse());
        bool running = true;
        for (int i = 0; i < 10 && running; i++) running = host.RunFrame();
        Assert.False(running);
        Assert.True(Application.IsQuitting);
        Assert.Equal(0, Application.ExitCode);
        host.Stop();
        Assert.False(new PrefsStore(Path.Combine(_data, "prefs.json")).HasKey(Main.TosConsentKey));
        Assert.False(AppFacade.IsCreated, "the run's shut-down tore the facade down");
    }

    private sealed class Listener : IView
    {
        public void OnMessage(IMessage message) { }
    }

    /// <summary>
    /// Does nothing, because the test looks only at whether its registration survives shut-down.
    /// </summary>
    private sealed class LeftoverCommand : ControllerCommand
    {
        public override void Execute(IMessage message) { }
    }

    /// <summary>
    /// The shut-down test never clears the log, so the count adds up over its runs: 1 after the
    /// first stop, still 1 after the extra ShutDown, 2 after the second stop.
    /// </summary>
    private int QuitCalls() => _log.Lines.Count(l => l.Message.Contains("LogV:Lua OnApplicationQuit", StringComparison.Ordinal));

    [Fact]
    public void Shutting_down_tears_the_run_down_once_and_a_second_boot_starts_clean()
    {
        var first = Boot();
        Run(first, 10);
        Click(first, CentreOf("UICanvas/TOSPanel/bg/_frame/buttonList/agree"));
        RunUntil(first, () => _log.Contains("LogV:Lua Main: the start script is running"), 600);
        // Manager and Lua state are fetched before the stop, because AppFacade.Instance throws
        // afterwards.
        var firstLua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        var firstState = firstLua.lua!;
        // Leaves a mark in both the globals and the module cache, the two places the second run is
        // searched for remains.
        firstLua.DoString("left_by_first_run = 1; package.loaded.left_by_first_run = { kept = true }");
        AppFacade.Instance.RegisterCommand("LEFT_BY_FIRST_RUN", typeof(LeftoverCommand));
        var listener = new Listener();
        Controller.Instance.RegisterViewCommand(listener, ["LEFT_BY_FIRST_RUN"]);

        first.Stop();
        Assert.True(firstState.IsClosed);
        Assert.True(firstLua.IsDestroyed);
        Assert.False(AppFacade.IsCreated);
        var used = Assert.Throws<InvalidOperationException>(() => AppFacade.Instance);
        Assert.Equal("AppFacade.Instance used after the game shut down: the facade and its managers were torn down (AppFacade.TearDown)", used.Message);
        Assert.False(Controller.Instance.HasCommand("LEFT_BY_FIRST_RUN"));
        Assert.False(Controller.Instance.HasCommand(NotiConst.DISPATCH_MESSAGE));
        Assert.Empty(Controller.Instance.ViewCommands(listener));
        Assert.Equal(1, QuitCalls());

        GameLauncher.ShutDown(); // a second tear-down finds nothing left to do
        Assert.False(AppFacade.IsCreated);
        Assert.Equal(1, QuitCalls());

        var second = Boot();
        Run(second, 5);
        Assert.Equal(ManagerOrder, AppFacade.Instance.ManagerNames);
        var secondLua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        Assert.NotSame(firstLua, secondLua);
        Assert.NotSame(firstState, secondLua.lua);
        // rawget skips any metatable on _G, so an absent global reads as plain nil.
        Assert.True(secondLua.DoString<bool>("return rawget(_G, 'left_by_first_run') == nil and package.loaded.left_by_first_run == nil"));
        Assert.False(Controller.Instance.HasCommand("LEFT_BY_FIRST_RUN"));
        Assert.True(Controller.Instance.HasCommand(NotiConst.DISPATCH_MESSAGE));
        second.Stop();
        Assert.Equal(2, QuitCalls());
    }

    [Fact]
    public void Splash_screens_show_in_numeric_order_for_just_over_their_delay_then_go()
    {
        ConsentedData.Accept(_data);
        var host = Boot();
        var splash = SceneObject.Find("splash_screen")!;
        var picture = splash.Transform.GetChild(1).SceneObject.GetComponent<Image>()!;
        var background = splash.Transform.GetChild(0).SceneObject.GetComponent<Image>()!;
        var changes = new List<(int Frame, string Sprite, Engine.Math.Color Background)>();
        string? last = null;
        // Two entries of 121 frames need 242, so 300 leaves room and still bounds a splash that
        // never ends. The variable is never reassigned: the loop relies on a destroyed object
        // comparing equal to null.
        for (int frame = 1; frame <= 300 && splash != null; frame++)
        {
            // Looked at before each frame, so a picture set during boot is recorded with the frame
            // count at which it was first seen.
            if (picture.Sprite?.Name != last)
            {
                last = picture.Sprite?.Name;
                changes.Add((host.FrameCount, last!, background.Color));
            }
            host.RunFrame();
        }
        Assert.Equal(["1_#1E2A38", "2_#FFFFFF"], changes.Select(c => c.Sprite));
        // The second entry's name carries #FFFFFF, and the background has to take that colour
        // together with the picture.
        Assert.Equal(Engine.Math.Color.White, changes[1].Background);
        // Each entry stays until more than 2000 ms have passed: 121 frames of 1/60 s.
        Assert.Equal(121, changes[1].Frame - changes[0].Frame);
        Assert.True(splash == null, "the splash object is destroyed after the last entry");
        host.Stop();
    }

    /// <summary>
    /// The first row is a colour that parses, 255, 0, 0 becoming 1, 0, 0; the other two are text
    /// without a colour and empty text.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f)]
    [InlineData("none", 1f, 1f, 1f)]
    [InlineData("", 1f, 1f, 1f)]
    public void Splash_colours_fall_back_to_white(string text, float r, float g, float b) =>
        Assert.Equal(new Engine.Math.Color(r, g, b), SplashScreenController.Hex2Color(text));

    [Fact]
    public void Plug_in_progress_drives_the_resource_bar_only_for_its_own_name()
    {
        ConsentedData.Accept(_data);
        var host = Boot();
        var bar = SceneObject.FindIncludingInactive("Main/ResLoaderCanvas")!;
        var fill = bar.Transform.Find("bar")!.SceneObject.GetComponent<Image>()!;
        PluginHub.ReportProgress("Other", 1, 2);
        Assert.False(bar.ActiveSelf);
        // 1 of 4 shows the bar at a fill of 0.25; the report of 5 of 5 below counts as finished
        // and hides it again.
        PluginHub.ReportProgress(PluginHub.ResourcesInit, 1, 4);
        Assert.True(bar.ActiveSelf);
        Assert.Equal(0.25f, fill.FillAmount);
        PluginHub.ReportProgress(PluginHub.ResourcesInit, 5, 5);
        Assert.False(bar.ActiveSelf);
        host.Stop();
    }
}
