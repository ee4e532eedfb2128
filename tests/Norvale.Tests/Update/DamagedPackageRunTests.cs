/*
 * Boots the whole game without a window or network on a package in which one bit was changed, and
 * runs frames until the start script logs its failure. The log and the data folder then show that
 * the extraction was not taken as complete. Sinks, the log switch and the patch server are static
 * and are reset afterwards.
 */
using Norvale.Tests.Boot;
using System.Diagnostics;
using Engine.Core;
using Engine.Host;
using Engine.Settings;
using Norvale.App;

namespace Norvale.Tests.Update;

/// <summary>The whole program, headless and offline, on packaged files with one damaged byte: the start script
/// hears of the failed extraction and the error reaches the log; the run never reports the files as ready.</summary>
[Collection(WorldCollection.Name)]
public sealed class DamagedPackageRunTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("norvale-damaged-run-").FullName;
    private readonly MemoryLogSink _log = new();
    private string Data => Path.Combine(_root, "data");

    public DamagedPackageRunTests()
    {
        Log.SetSinks(_log);
        ConsentedData.Accept(Data);
    }

    public void Dispose()
    {
        Log.SetSinks(new ConsoleLogSink());
        Log.Enabled = true;
        AppConst.PatchServer = "";
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_damaged_packaged_file_ends_the_extraction_with_the_failure_report_to_the_script()
    {
        // Packaged under the same root that the launch options pass on below, so the game boots
        // from the copy damaged here.
        string packaged = PackagedGame.Ensure(GameLauncher.GameDirectory, _root);
        string victim = Path.Combine(packaged, "settings", "project.json");
        byte[] bytes = File.ReadAllBytes(victim);
        // The length stays the same, so the checksum is what gives the change away.
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(victim, bytes);

        var host = new GameHost(new HostOptions { Headless = true, FixedDeltaTime = 1 / 60f, DataDirectory = Data, LogToFile = false });
        host.Start(w => GameLauncher.Boot(w, GameLauncher.GameDirectory, LaunchOptions.Offline with { PackageRoot = _root }));
        // Must match the line logged by the start script to the letter, or the loop below runs
        // into its time limit.
        const string failed = "LogV:Lua extract: ok=false message=解压失败，请退出重试 value=1";
        var clock = Stopwatch.StartNew();
        while (!_log.Contains(failed))
        {
            // The limit is real time, not the fixed 1/60 s game step, and a timeout prints the
            // last log lines.
            Assert.True(clock.Elapsed.TotalSeconds < 30, $"no failure report; last lines: {string.Join(" | ", _log.Lines.TakeLast(8).Select(l => l.Message))}");
            Assert.True(host.RunFrame(), "the loop ended early");
        }
        host.Stop();

        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("LogE:", StringComparison.Ordinal)
                                         && l.Message.Contains("settings/project.json has the md5", StringComparison.Ordinal));
        Assert.False(_log.Contains("message=解压完成"));
        // The list is the mark of a complete extraction, so it must be missing after a failed one.
        Assert.False(File.Exists(Path.Combine(Data, "files.txt")));
        Assert.True(File.Exists(Path.Combine(Data, "engine_version"))); // the data folder the run used
    }
}
