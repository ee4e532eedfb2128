/*
 * Boots the game without a patch server and with a dead one, and checks that it still starts on
 * the installed files. The theory drives a GameHost inside the test process frame by frame and
 * reads the outcome from a memory log sink, while the fact starts a separate process and reads its
 * output and log file. The log sinks and the patch server address are static, so Dispose sets them
 * again before it deletes the temporary folder that both tests use for data.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Host;
using Engine.UI;
using Norvale.App;
using Norvale.App.Commands;

namespace Norvale.Tests.Boot;

/// <summary>
/// Without an update server, or with one that cannot be reached, the game still starts: the scripts learn
/// that no check ran or that it failed, and go on with the installed files.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class UpdateUnreachableTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("norvale-unreachable-").FullName;
    private readonly MemoryLogSink _log = new();

    public UpdateUnreachableTests()
    {
        Log.SetSinks(_log);
        Log.MinimumLevel = LogLevel.Verbose;
    }

    public void Dispose()
    {
        Log.SetSinks(new ConsoleLogSink());
        Log.Enabled = true;
        AppConst.PatchServer = "";
        Directory.Delete(_root, recursive: true);
    }

    // Port 1 on the loopback refuses every connection at once.
    private const string DeadServer = "http://127.0.0.1:1/";

    /// <summary>
    /// A null server selects LaunchOptions.Offline, so just the skip message is expected; the dead
    /// address must show the failed check, a retry notice and the final fallback. Their order is
    /// not checked, as each line is looked up on its own.
    /// </summary>
    public static TheoryData<string?, string[], string> Starts => new()
    {
        { null, ["LogV:Lua Main: no update server, update check skipped"], "资源已就绪" },
        { DeadServer,
            ["LogV:Lua update: ok=false message=download_error value=0",
             "LogW:Lua Main: update check failed (attempt 1 of 3); trying again in 2 s",
             "LogW:Lua Main: update check failed 3 times; going on with the installed files"],
            "更新失败，使用当前版本" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_scripts_get_the_update_outcome_and_start_the_game_on_the_installed_files(string? server, string[] lines, string status)
    {
        var launch = server is null ? LaunchOptions.Offline : new LaunchOptions { PatchServer = server, PatchPaths = PlayCommand.UnreadablePatchTable, PackageRoot = _root };
        var host = new GameHost(new HostOptions { Headless = true, FixedDeltaTime = 1 / 60f, DataDirectory = NorvaleProcess.ConsentedDataFolder(_root), LogToFile = false });
        host.Start(w => GameLauncher.Boot(w, GameLauncher.GameDirectory, launch));
        var clock = Stopwatch.StartNew();
        // Extraction and requests run off the main thread: give them real time between frames (a guard, not a measure).
        while (!_log.Contains("LogV:Lua Main: the game is running"))
        {
            // The last eight messages go into the failure text, since a stalled boot would
            // otherwise give no hint of how far it came.
            Assert.True(clock.Elapsed.TotalSeconds < 60, $"the game did not start; last lines: {string.Join(" | ", _log.Lines.TakeLast(8).Select(l => l.Message))}");
            Assert.True(host.RunFrame(), "the loop ended early");
            Thread.Sleep(1);
        }
        foreach (var line in lines) Assert.True(_log.Contains(line), $"the log lacks '{line}'");
        Assert.False(_log.Contains("LogV:Lua update: ok=true"), "no update check may pass for a good one");
        // The label is looked up even when inactive, because the loading canvas may be hidden once
        // the game runs.
        Assert.Equal(status, SceneObject.FindIncludingInactive("Main/LoadingCanvas/loading_text")!.GetComponent<Text>()!.text);
        host.Stop();
    }

    [Fact]
    public void A_dead_update_server_address_does_not_stop_the_process_before_the_game_starts()
    {
        string data = NorvaleProcess.ConsentedDataFolder(_root);
        // 30 frames of 0.016 s are 0.48 s of game time, so this run proves that the start script
        // is reached, not that the retries finish.
        var run = NorvaleProcess.Run("play", "--headless", "--fixed-dt", "0.016", "--frames", "30", "--patch-server", DeadServer, "--data-dir", data);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"norvale play: cannot read {DeadServer}patches.json", run.Output);
        Assert.Contains("the game starts and its update check will fail", run.Output);
        Assert.Contains("LogV:Lua Main: the start script is running", File.ReadAllText(Path.Combine(data, GameHost.LogFileName)));
    }
}
