using System.Diagnostics;
using Engine.Core;
using Engine.Device;
using Engine.Input;
using Engine.Settings;
using Raylib_cs;
using InputState = Engine.Input.Input;

namespace Engine.Host;

/// <summary>
/// Owns the one frame loop: input → world step → drawing (window mode) → end of frame → settings save.
/// Headless runs make no window-library call at all, so the same game logic runs in tests and on servers.
/// </summary>
public sealed class GameHost
{
    private readonly HostOptions _options;
    private FileLogSink? _fileLog;
    private bool _windowOpen;
    private bool _focused = true;
    private readonly Stopwatch _frameClock = new();

    public GameHost(HostOptions options)
    {
        _options = options;
        World = new World();
    }

    public World World { get; }

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    public bool IsWindowed => _windowOpen;

    /// <summary>Runs until the frame budget is spent, the game quits or the window closes; returns the exit code.</summary>
    public int Run(Action<World> boot) => Run(boot, null);

    /// <summary>As <see cref="Run(Action{World})"/>; <paramref name="atEnd"/> sees the world after the last frame, before it shuts down.</summary>
    public int Run(Action<World> boot, Action<World>? atEnd)
    {
        try
        {
            Start(boot);
            while (RunFrame()) { }
            atEnd?.Invoke(World);
            return Application.ExitCode;
        }
        catch (HostException e)
        {
            Console.Error.WriteLine($"{Application.Identifier}: {e.Message}");
            return e.ExitCode;
        }
        catch (Exception e)
        {
            // Whatever escapes the loop ends the run, but never without a trace in the log file.
            Log.Exception(e, "the run stopped on an error");
            return UnexpectedErrorExitCode;
        }
        finally
        {
            Stop();
        }
    }

    /// <summary>Prepares the data folder, settings, input and (in window mode) the window, then boots the game.</summary>
    public void Start(Action<World> boot)
    {
        Application.ResetQuit();
        if (_options.DataDirectory is { } dir) Application.PersistentDataPath = dir;
        Directory.CreateDirectory(Application.PersistentDataPath);
        SystemInfo.ResetCachedIdentifier();
        if (_options.LogToFile) OpenLogFile();

        PlayerPrefs.Store = new PrefsStore(Path.Combine(Application.PersistentDataPath, PrefsStore.DefaultFileName));
        World.Clock.FixedStep = _options.FixedDeltaTime;
        Engine.Web.WebRequest.Lockstep = _options.Lockstep;
        // The window library logs every image it decodes; only its warnings are worth seeing.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        InputState.Reset();

        if (_options.Headless)
        {
            Core.Screen.SetSize(_options.Width, _options.Height);
            InputState.Source = _options.Input ?? new ScriptedInput();
        }
        else
        {
            OpenWindow();
            InputState.Source = _options.Input ?? new RaylibInputSource();
        }
        Log.Info($"{Application.EngineVersion}: {(_options.Headless ? "headless" : "window")} run, data in {Application.PersistentDataPath}");
        boot(World);
        if (_options.Lockstep) BackgroundWork.WaitForIdle(TimeSpan.FromSeconds(30));
        _frameClock.Restart();
    }

    /// <summary>Runs one frame; false when the loop should end.</summary>
    public bool RunFrame()
    {
        if (World.IsShutDown) return false;
        float dt = (float)_frameClock.Elapsed.TotalSeconds;
        _frameClock.Restart();

        InputState.BeginFrame();
        if (InputState.QuitRequested) Application.Quit(0);
        if (_windowOpen) TrackWindow();

        var profile = FrameProfile.Of(World);
        profile.BeginFrame();
        long t = FrameProfile.Now();
        World.Step(dt);
        profile.Add(FrameSection.Simulation, t);
        if (_windowOpen) Draw(profile);
        World.EndFrame();
        profile.EndFrame();
        // A window run says now and then how its frames went, so a slow machine shows in the log where the time
        // goes; a channel of its own, written even when a game switches the engine's log off.
        if (_windowOpen && profile.SummaryFrames >= FrameSummaryEvery) LogFrameTimes(profile);
        SaveSettings();
        FrameCount++;
        if (_options.Lockstep) BackgroundWork.WaitForIdle(TimeSpan.FromSeconds(30));

        if (Application.IsQuitting) return false;
        if (_options.StopWhen?.Invoke() == true) return false;
        if (_options.Frames is { } limit && FrameCount >= limit) return false;
        if (!_windowOpen) PaceHeadless();
        return true;
    }

    private static void LogFrameTimes(FrameProfile profile) => Log.Write(LogLevel.Info, profile.TakeSummary(), evenWhenDisabled: true);

    /// <summary>A window run logs its frame times every this many frames (about five seconds at 60 fps).</summary>
    public const int FrameSummaryEvery = 300;

    /// <summary>Ends the run: quit callbacks and every OnDestroy, a last settings save, the window closed.</summary>
    public void Stop()
    {
        if (_windowOpen && World.FindSystem<FrameProfile>() is { SummaryFrames: > 0 } profile) LogFrameTimes(profile);
        if (!World.IsShutDown) World.Shutdown();
        SaveSettings();
        Engine.Web.WebRequest.Lockstep = false;
        if (_windowOpen)
        {
            Hub.DeviceServices.ClipboardReader = null;
            Hub.DeviceServices.ClipboardWriter = null;
            Raylib.CloseWindow();
            _windowOpen = false;
        }
        if (_fileLog is not null)
        {
            Log.RemoveSink(_fileLog);
            _fileLog.Dispose();
            _fileLog = null;
        }
    }

    private void OpenWindow()
    {
        if (!HasDisplay())
            throw new HostException("no display to open a window on (DISPLAY is not set); run under xvfb-run, or pass --headless");
        var flags = ConfigFlags.ResizableWindow;
        if (_options.HiddenWindow) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady()) throw new HostException("the window could not be opened (no OpenGL context)");
        // The window library keeps flags from an earlier window of this process; show this one unless asked not to.
        if (!_options.HiddenWindow && Raylib.IsWindowHidden()) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (_options.FitToDisplay && !_options.HiddenWindow) FitWindowToDisplay();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's "back" key, not a quit key
        Raylib.SetTargetFPS(_options.FixedDeltaTime is null && Time.TargetFrameRate > 0 ? Time.TargetFrameRate : 0);
        _windowOpen = true;
        Core.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Hub.DeviceServices.ClipboardReader = Raylib.GetClipboardText_;
        Hub.DeviceServices.ClipboardWriter = Raylib.SetClipboardText;
    }

    // The share of the display a shrunk window may take: room is left for the title bar and a desktop's panels.
    private const double DisplayShare = 0.9;

    private void FitWindowToDisplay()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (mw <= 0 || mh <= 0 || w <= 0 || h <= 0) return; // the display does not say: keep the size asked for
        var (fw, fh) = FittedSize(w, h, mw, mh);
        if ((fw, fh) == (w, h)) return;
        Raylib.SetWindowSize(fw, fh);
        Raylib.SetWindowPosition((mw - fw) / 2, System.Math.Max(0, (mh - fh) / 2));
        Log.Info($"the window ({w}×{h}) does not fit the display ({mw}×{mh}): opened at {fw}×{fh}");
    }

    /// <summary>
    /// A window size of the same shape as <paramref name="width"/> × <paramref name="height"/> that fits within
    /// 90 % of a display of <paramref name="displayWidth"/> × <paramref name="displayHeight"/>; the size itself
    /// when it fits already.
    /// </summary>
    public static (int Width, int Height) FittedSize(int width, int height, int displayWidth, int displayHeight)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"window size must be positive, got {width}×{height}");
        if (displayWidth <= 0 || displayHeight <= 0) return (width, height);
        double scale = System.Math.Min(displayWidth * DisplayShare / width, displayHeight * DisplayShare / height);
        if (scale >= 1) return (width, height);
        // The small epsilon keeps a size that is whole in exact arithmetic from rounding down a pixel.
        return (System.Math.Max(1, (int)(width * scale + 1e-6)), System.Math.Max(1, (int)(height * scale + 1e-6)));
    }

    /// <summary>True when a window can be opened here (an X or Wayland display is named).</summary>
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private void TrackWindow()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0 && (w != Core.Screen.Width || h != Core.Screen.Height)) Core.Screen.SetSize(w, h);
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            World.NotifyApplicationFocus(focused);
        }
    }

    private void Draw(FrameProfile profile)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        var drawers = ScreenDrawers.Of(World);
        if (drawers.Count == 0) DrawPlaceholder();
        // Each drawer's time counts as "other" unless the drawer files it under its own section.
        foreach (var drawer in drawers)
        {
            long t = FrameProfile.Now();
            try { drawer.Draw(World, Core.Screen.Width, Core.Screen.Height); }
            catch (Exception e) { Log.Exception(e, $"drawing {drawer.GetType().Name}"); }
            profile.Add(FrameSection.OtherDraw, t);
        }
        if (_options.ScreenshotPath is { } path && FrameCount + 1 == _options.ScreenshotFrame) Capture(path);
        long present = FrameProfile.Now();
        Raylib.EndDrawing();
        profile.Add(FrameSection.Present, present);
    }

    private void DrawPlaceholder()
    {
        int w = Core.Screen.Width, h = Core.Screen.Height;
        Raylib.DrawRectangleGradientV(0, 0, w, h, new Raylib_cs.Color(30, 42, 56, 255), new Raylib_cs.Color(10, 14, 20, 255));
        string title = _options.Title;
        int size = System.Math.Max(20, w / 9);
        int tw = Raylib.MeasureText(title, size);
        Raylib.DrawText(title, (w - tw) / 2, h / 2 - size, size, Raylib_cs.Color.RayWhite);
    }

    private static void Capture(string path)
    {
        // Flush the batch so the capture holds what was drawn in 2-D this frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Raylib.ExportImage(image, full)) Log.Error($"could not write the screenshot to {full}");
            else Log.Info($"screenshot written to {full}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    private void SaveSettings()
    {
        try { PlayerPrefs.Store.SaveIfDirty(); }
        catch (IOException e) { Log.Error($"cannot save the settings: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Log.Error($"cannot save the settings: {e.Message}"); }
    }

    // Headless runs with a fixed step go as fast as they can; otherwise they keep the target frame rate.
    private void PaceHeadless()
    {
        if (_options.FixedDeltaTime is not null || Time.TargetFrameRate <= 0) return;
        double budget = 1.0 / Time.TargetFrameRate;
        double spent = _frameClock.Elapsed.TotalSeconds;
        if (spent < budget) Thread.Sleep(TimeSpan.FromSeconds(budget - spent));
    }

    /// <summary>The exit code of a run ended by an exception that escaped the frame loop.</summary>
    public const int UnexpectedErrorExitCode = 1;

    /// <summary>The log of this run, in the data folder: "IDENTIFIER.log".</summary>
    public static string LogFileName => Application.Identifier + ".log";

    /// <summary>The log of the run before, kept so that the record of a crashed run survives the next start.</summary>
    public static string PreviousLogFileName => Application.Identifier + ".prev.log";

    /// <summary>Past this size a run's log stops growing (one last line says so): a runaway loop must not fill the disk.</summary>
    public const long LogFileLimit = 64L * 1024 * 1024;

    private void OpenLogFile()
    {
        var path = Path.Combine(Application.PersistentDataPath, LogFileName);
        try
        {
            if (File.Exists(path)) File.Move(path, Path.Combine(Application.PersistentDataPath, PreviousLogFileName), overwrite: true);
            _fileLog = new FileLogSink(path, LogFileLimit);
            Log.AddSink(_fileLog);
        }
        catch (IOException e) { Log.Warning($"cannot write the log file {path}: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Log.Warning($"cannot write the log file {path}: {e.Message}"); }
    }
}
