/*
 * Checks what ends up in the log file of a run, mostly with Log.Enabled switched off during boot.
 * Each case starts a headless GameHost that writes its log into a temporary data directory, then
 * reads the file back from there. The other tests cover keeping one older log across starts and
 * the size limit of FileLogSink. Log is static, so Dispose restores both its sinks and its Enabled
 * flag.
 */
using Engine.Core;
using Engine.Device;
using Engine.Host;

namespace Engine.Tests.Host;

/// <summary>What a run leaves in its log file when the engine log is switched off, as release runs do.</summary>
[Collection(WorldCollection.Name)]
public sealed class HostLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("norvale-hostlog-").FullName;

    /// <summary>
    /// Starts with no sinks at all, so what is found later was put in the file by the host's own
    /// logging.
    /// </summary>
    public HostLogTests() => Log.SetSinks();

    public void Dispose()
    {
        Log.SetSinks(new ConsoleLogSink());
        Log.Enabled = true;
        Directory.Delete(_dir, recursive: true);
    }

    private sealed class Failing : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("update broke");
    }

    /// <summary>
    /// Each row gives a label for messages, the boot action, the expected exit code and texts the
    /// log must contain. A throw in boot ends the run with an error code, a throw in a component's
    /// Update leaves it at 0, and ReportFailure(3) sets the code without stopping the loop.
    /// </summary>
    public static TheoryData<string, Action<World>, int, string[]> Failures => new()
    {
        { "boot throws", _ => throw new InvalidOperationException("boot broke"), GameHost.UnexpectedErrorExitCode,
            ["the run stopped on an error: InvalidOperationException: boot broke", "at Engine.Tests.Host.HostLogTests"] },
        { "a component throws every frame", _ => new SceneObject("f").AddComponent<Failing>(), 0,
            ["Failing on 'f': InvalidOperationException: update broke", "at Engine.Tests.Host.HostLogTests.Failing.Update()"] },
        { "a failure is reported and the loop goes on", _ => { Log.Error("start failed"); Application.ReportFailure(3); }, 3, ["start failed"] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Errors_reach_the_log_file_though_the_engine_log_is_off(string what, Action<World> boot, int exitCode, string[] lines)
    {
        var host = new GameHost(new HostOptions { Headless = true, Frames = 3, FixedDeltaTime = 1 / 60f, DataDirectory = _dir });
        int code = host.Run(world =>
        {
            // Switched off inside boot, when the host's logging is already set up. The Info line
            // must vanish, while errors logged after this point must still arrive.
            Log.Enabled = false;
            Log.Info("chatter");
            boot(world);
        });
        Assert.True(code == exitCode, $"{what}: exit code {code}");
        string log = File.ReadAllText(Path.Combine(_dir, GameHost.LogFileName));
        foreach (var line in lines) Assert.True(log.Contains(line, StringComparison.Ordinal), $"{what}: the log lacks '{line}':\n{log}");
        Assert.DoesNotContain("chatter", log);
    }

    [Fact]
    public void A_start_keeps_the_log_of_the_run_before()
    {
        // Three starts in the same directory are needed to see that just one older log is kept:
        // the third run is current, the second is previous and the first is gone.
        foreach (var mark in new[] { "first run", "second run", "third run" })
            new GameHost(new HostOptions { Headless = true, Frames = 1, FixedDeltaTime = 1 / 60f, DataDirectory = _dir }).Run(_ => Log.Error(mark));
        string current = File.ReadAllText(Path.Combine(_dir, GameHost.LogFileName));
        string previous = File.ReadAllText(Path.Combine(_dir, GameHost.PreviousLogFileName));
        Assert.Contains("third run", current);
        Assert.DoesNotContain("second run", current);
        Assert.Contains("second run", previous);
        Assert.DoesNotContain("first run", previous);
    }

    [Fact]
    public void A_log_file_stops_at_its_limit_with_one_line_saying_so()
    {
        string path = Path.Combine(_dir, "limited.log");
        // The sink must be disposed before the file is read. A hundred lines of more than 40
        // characters come to over 4000 bytes, well past the limit.
        using (var sink = new FileLogSink(path, limit: 1000))
            for (int i = 0; i < 100; i++) sink.Write(LogLevel.Error, $"line {i} " + new string('x', 40));
        var lines = File.ReadAllLines(path);
        // The limit is where writing stops, not a hard cap: the closing notice is itself added to
        // the file, so its length may go somewhat over 1000.
        Assert.InRange(new FileInfo(path).Length, 1000, 1300);
        Assert.EndsWith("the log reached 1000 bytes; nothing more is written to it in this run", lines[^1]);
        Assert.Single(lines, l => l.Contains("the log reached", StringComparison.Ordinal));
    }
}
