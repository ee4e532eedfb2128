using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Host;

namespace Engine.Tests.Host;

/// <summary>How a run splits its frames' time into sections, and the frame-time lines a window run logs.</summary>
[Collection(WorldCollection.Name)]
public sealed class FrameProfileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("norvale-profile-").FullName;
    private readonly MemoryLogSink _log = new();

    public FrameProfileTests() => Log.SetSinks(_log);

    public void Dispose()
    {
        Log.Enabled = true;
        Log.SetSinks(new ConsoleLogSink());
        Directory.Delete(_dir, recursive: true);
    }

    // Spends a little real time in the frame's update, so the simulation section has something in it.
    private sealed class Busy : Component
    {
        protected internal override void Update()
        {
            var until = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency / 5000;
            while (System.Diagnostics.Stopwatch.GetTimestamp() < until) { }
        }
    }

    [Fact]
    public void Time_moved_between_sections_keeps_the_frame_total_and_closes_with_the_frame()
    {
        var world = new World();
        var profile = FrameProfile.Of(world);
        Assert.Same(profile, FrameProfile.Of(world));
        var host = new GameHost(new HostOptions { Headless = true, Frames = 4, FixedDeltaTime = 1 / 60f, DataDirectory = _dir, LogToFile = false });
        host.Run(_ => new SceneObject("busy").AddComponent<Busy>());
        var hostProfile = FrameProfile.Of(host.World);
        Assert.Equal(4, hostProfile.Frames);
        Assert.True(hostProfile.Last(FrameSection.Simulation) > 0, "the update's busy time is not in the simulation");
        double sum = Enum.GetValues<FrameSection>().Sum(hostProfile.Last);
        Assert.True(sum <= hostProfile.LastTotal, $"sections {sum} ms exceed the frame's {hostProfile.LastTotal} ms");
        Assert.Equal(0, hostProfile.Last(FrameSection.Present)); // headless: nothing is drawn or presented
        Assert.Equal(0, hostProfile.Last(FrameSection.SceneDraw));
        // Headless runs log no frame-time lines: they are not paced by a screen.
        Assert.DoesNotContain(_log.Lines, l => l.Message.StartsWith("frames ", StringComparison.Ordinal));

        // Moving time from one section to another changes neither the sum nor the other sections.
        long start = FrameProfile.Now();
        profile.Add(FrameSection.OtherDraw, start);
        double other = profile.Current(FrameSection.OtherDraw);
        profile.Move(FrameSection.OtherDraw, FrameSection.UiDraw, other / 2);
        Assert.Equal(other / 2, profile.Current(FrameSection.OtherDraw), 9);
        Assert.Equal(other / 2, profile.Current(FrameSection.UiDraw), 9);
        Assert.Equal(0, profile.Current(FrameSection.Simulation));
    }

    [WindowFact]
    public void A_window_run_logs_its_frame_times_every_span_and_at_its_end_even_with_the_engine_log_off()
    {
        Log.Enabled = false; // as the game's start switches it off
        int frames = GameHost.FrameSummaryEvery + 10;
        var options = new HostOptions { Frames = frames, FixedDeltaTime = 1 / 60f, DataDirectory = _dir, LogToFile = false, HiddenWindow = true, Width = 64, Height = 64 };
        Assert.Equal(0, new GameHost(options).Run(_ => new SceneObject("busy").AddComponent<Busy>()));
        var lines = _log.Lines.Select(l => l.Message).Where(m => m.StartsWith("frames ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.StartsWith($"frames 1-{GameHost.FrameSummaryEvery}: ", lines[0]);
        Assert.StartsWith($"frames {GameHost.FrameSummaryEvery + 1}-{frames}: ", lines[1]);
        var shape = new Regex(@"^frames \d+-\d+: \d+\.\d fps, frame \d+\.\d ms \(slowest \d+\.\d ms\); simulation \d+\.\d\d, UI layout \d+\.\d\d, "
            + @"offscreen cameras \d+\.\d\d, scene \d+\.\d\d, UI draw \d+\.\d\d, other drawing \d+\.\d\d, present \d+\.\d\d ms$");
        foreach (var line in lines) Assert.Matches(shape, line);
    }
}
