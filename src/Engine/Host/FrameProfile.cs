using System.Diagnostics;
using Engine.Core;

namespace Engine.Host;

/// <summary>
/// Where a world's frames spend their time, section by section (<see cref="FrameSection"/>). The host opens
/// and closes each frame; the drawers time their own parts. <see cref="Last"/> holds the frame before, and
/// <see cref="Average"/> a slow moving average that a readout can show without flicker. Timing reads the
/// high-resolution clock a handful of times a frame and allocates nothing.
/// </summary>
public sealed class FrameProfile : IWorldSystem
{
    private static readonly int Count = Enum.GetValues<FrameSection>().Length;
    private readonly double[] _current = new double[Count];
    private readonly double[] _last = new double[Count];
    private readonly double[] _average = new double[Count];
    private readonly double[] _span = new double[Count];
    private double _lastTotal, _averageTotal, _spanTotal, _spanSlowest;
    private int _spanFrames;
    private long _frameStart;
    private bool _seeded;

    public static FrameProfile Of(World world) => world.GetSystem<FrameProfile>();

    public void Attach(World world) { }

    /// <summary>Frames closed so far.</summary>
    public int Frames { get; private set; }

    /// <summary>A timestamp to hand back to <see cref="Add(FrameSection, long)"/>.</summary>
    public static long Now() => Stopwatch.GetTimestamp();

    /// <summary>Adds the time since <paramref name="since"/> (from <see cref="Now"/>) to a section of this frame.</summary>
    public void Add(FrameSection section, long since) =>
        _current[(int)section] += Stopwatch.GetElapsedTime(since).TotalMilliseconds;

    /// <summary>Moves time already counted in one section to another (a part timed inside a larger one).</summary>
    public void Move(FrameSection from, FrameSection to, double ms)
    {
        _current[(int)from] -= ms;
        _current[(int)to] += ms;
    }

    /// <summary>The time counted so far this frame in a section, in milliseconds.</summary>
    public double Current(FrameSection section) => _current[(int)section];

    internal void BeginFrame()
    {
        Array.Clear(_current);
        _frameStart = Stopwatch.GetTimestamp();
    }

    internal void EndFrame()
    {
        _lastTotal = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        // About the last 20 frames: steady enough to read, quick enough to follow a change.
        const double k = 0.05;
        for (int i = 0; i < Count; i++)
        {
            _last[i] = _current[i];
            _average[i] = _seeded ? _average[i] + (_current[i] - _average[i]) * k : _current[i];
        }
        _averageTotal = _seeded ? _averageTotal + (_lastTotal - _averageTotal) * k : _lastTotal;
        _seeded = true;
        for (int i = 0; i < Count; i++) _span[i] += _current[i];
        _spanTotal += _lastTotal;
        _spanSlowest = System.Math.Max(_spanSlowest, _lastTotal);
        _spanFrames++;
        Frames++;
    }

    /// <summary>Frames closed since the last <see cref="TakeSummary"/>.</summary>
    public int SummaryFrames => _spanFrames;

    /// <summary>
    /// The frames since the last call, in one line — frames per second, mean and slowest frame, and the mean
    /// of every section — and starts the next span.
    /// </summary>
    public string TakeSummary()
    {
        int n = System.Math.Max(1, _spanFrames);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var text = new System.Text.StringBuilder();
        text.Append(inv, $"frames {Frames - _spanFrames + 1}-{Frames}: {1000.0 * n / System.Math.Max(1e-9, _spanTotal):0.0} fps, ");
        text.Append(inv, $"frame {_spanTotal / n:0.0} ms (slowest {_spanSlowest:0.0} ms); ");
        for (int i = 0; i < Count; i++)
            text.Append(inv, $"{(i == 0 ? "" : ", ")}{Label((FrameSection)i)} {_span[i] / n:0.00}");
        text.Append(" ms");
        Array.Clear(_span);
        _spanTotal = _spanSlowest = 0;
        _spanFrames = 0;
        return text.ToString();
    }

    /// <summary>The words a readout uses for a section.</summary>
    public static string Label(FrameSection section) => section switch
    {
        FrameSection.Simulation => "simulation",
        FrameSection.UiLayout => "UI layout",
        FrameSection.OffscreenCameras => "offscreen cameras",
        FrameSection.SceneDraw => "scene",
        FrameSection.UiDraw => "UI draw",
        FrameSection.OtherDraw => "other drawing",
        FrameSection.Present => "present",
        _ => section.ToString(),
    };

    /// <summary>A section's time in the frame before, in milliseconds.</summary>
    public double Last(FrameSection section) => _last[(int)section];

    /// <summary>A section's moving average, in milliseconds.</summary>
    public double Average(FrameSection section) => _average[(int)section];

    /// <summary>The whole frame before, in milliseconds (from the host's frame start to its end).</summary>
    public double LastTotal => _lastTotal;

    /// <summary>The whole frame's moving average, in milliseconds.</summary>
    public double AverageTotal => _averageTotal;
}
