using Engine.Input;

namespace Engine.Host;

/// <summary>How the host runs: window or headless, how long, at what time step, where the data lives.</summary>
public sealed class HostOptions
{
    /// <summary>Run without a window: no drawing and no window-library call at all.</summary>
    public bool Headless { get; set; }

    /// <summary>Stop cleanly after this many frames.</summary>
    public int? Frames { get; set; }

    /// <summary>Advance the clock by exactly this many seconds per frame and never wait for the wall clock.</summary>
    public float? FixedDeltaTime { get; set; }

    /// <summary>The writable data folder; the user's data directory when not given.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Write a PNG of the window to this file at <see cref="ScreenshotFrame"/> (window mode).</summary>
    public string? ScreenshotPath { get; set; }

    public int ScreenshotFrame { get; set; } = 1;

    public int Width { get; set; } = Core.Screen.DefaultWidth;
    public int Height { get; set; } = Core.Screen.DefaultHeight;
    public string Title { get; set; } = Engine.Device.Application.ProductName;

    /// <summary>
    /// Shrink a visible window, keeping its shape, when the display cannot show it whole (a 960-pixel-high
    /// portrait window on a 720-pixel screen would hide its bottom). For a run a person watches; runs whose
    /// pictures are compared keep <see cref="Width"/> × <see cref="Height"/> on any monitor.
    /// </summary>
    public bool FitToDisplay { get; set; }

    /// <summary>Open the window hidden (it still renders); for picture tests.</summary>
    public bool HiddenWindow { get; set; }

    /// <summary>Where input comes from; the window in window mode, a <see cref="ScriptedInput"/> headless, unless given.</summary>
    public IInputSource? Input { get; set; }

    /// <summary>
    /// After every frame, wait until the background work the frame started has finished (see
    /// <see cref="BackgroundWork"/>), so a fixed-step run repeats frame for frame.
    /// </summary>
    public bool Lockstep { get; set; }

    /// <summary>Asked after every frame (on the loop's thread): true ends the run there, like the frame budget.</summary>
    public Func<bool>? StopWhen { get; set; }

    /// <summary>Also write the log to a file in the data folder.</summary>
    public bool LogToFile { get; set; } = true;
}
