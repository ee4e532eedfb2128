/*
 * Boots the game headless against a demo patch server on the loopback address and follows its
 * loading stages through the log. Boot builds a host from a server's address, patches and key, and
 * RunUntilLogged drives its frames until a given line turns up, so the tests advance by log lines
 * and not by frame counts. Both tests make a first run on a fresh data folder; the longer one goes
 * on to a restart asked for at runtime and to a second host on the same folder. The log sink and
 * patch address are process-wide, so Dispose resets them.
 */
using Norvale.Tests.Boot;
using System.Diagnostics;
using Engine.Core;
using Engine.Host;
using Engine.Hub;
using Engine.Settings;
using Engine.UI;
using Norvale.App;

namespace Norvale.Tests.Update;

/// <summary>The whole program, headless, against the demo patch on a real loopback server: the first run extracts,
/// downloads and restarts the scripts; the next run finds everything current.</summary>
[Collection(WorldCollection.Name)]
public sealed class FirstRunTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("norvale-firstrun-").FullName;
    private readonly MemoryLogSink _log = new();
    private string Data => Path.Combine(_root, "data");

    /// <summary>
    /// xUnit builds a new instance for each test, so each one has its own folder and log. The sink
    /// must be in place before a host boots, because RunUntilLogged waits on it.
    /// </summary>
    public FirstRunTests()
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

    /// <summary>
    /// Every host booted by one test gets the same Data folder, which is how a second boot finds
    /// what the first one installed.
    /// </summary>
    private GameHost Boot(DemoPatchServer server)
    {
        var launch = new LaunchOptions { PatchServer = server.BaseUrl, PatchPaths = new Dictionary<string, string>(server.Patches), PackageRoot = _root, UpdatePublicKey = server.PublicKey };
        var host = new GameHost(new HostOptions { Headless = true, FixedDeltaTime = 1 / 60f, DataDirectory = Data, LogToFile = false });
        host.Start(w => GameLauncher.Boot(w, GameLauncher.GameDirectory, launch));
        return host;
    }

    /// <summary>
    /// Runs frames on the calling thread. The log is searched before the first frame, so a matching
    /// line left from an earlier phase ends the wait at once; clear the log before waiting for the
    /// same line again.
    /// </summary>
    private void RunUntilLogged(GameHost host, string line)
    {
        var clock = Stopwatch.StartNew();
        while (!_log.Contains(line))
        {
            // The limit is 30 seconds of real time, not game time, since each frame counts as 1/60
            // s however long it took.
            Assert.True(clock.Elapsed.TotalSeconds < 30, $"'{line}' not logged; last lines: {string.Join(" | ", _log.Lines.TakeLast(8).Select(l => l.Message))}");
            Assert.True(host.RunFrame(), "the loop ended early");
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void The_progress_of_a_first_run_is_logged_once_per_message_and_whole_percent()
    {
        using var server = DemoPatchServer.Start(GameLauncher.GameDirectory, _root);
        var host = Boot(server);
        RunUntilLogged(host, "LogV:Lua Main: the game is running");
        host.Stop();
        // The scripts of the first generation, up to their restart on the downloaded files.
        var reports = _log.Lines.Select(l => l.Message).TakeWhile(m => m != "LogV:Lua OnApplicationQuit").Where(m => m.StartsWith("LogV:Lua extract:") || m.StartsWith("LogV:Lua update:")).ToList();
        // An empty list would pass the check for duplicates below without proving anything.
        Assert.NotEmpty(reports);
        // One line per (stage, ok, message, whole percent): the host reports every frame, the log does not repeat.
        var keys = reports.Select(m =>
        {
            // Cuts the report at its last " value=", which is 7 characters long. A report ending
            // in "message=X value=0.427" becomes the key "message=X@42", so a later one with 0.429
            // would count as a repeat.
            int at = m.LastIndexOf(" value=", StringComparison.Ordinal);
            double value = double.Parse(m[(at + 7)..], System.Globalization.CultureInfo.InvariantCulture);
            return m[..at] + "@" + Math.Floor(value * 100);
        }).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Contains(reports, m => m.StartsWith("LogV:Lua extract: ok=true message=解压完成，正在检查更新 value=1"));
    }

    [Fact]
    public void A_first_run_extracts_updates_and_restarts_the_scripts_and_the_next_run_goes_straight_on()
    {
        using var server = DemoPatchServer.Start(GameLauncher.GameDirectory, _root);
        var host = Boot(server);
        RunUntilLogged(host, "LogV:Lua Main: the game is running");

        // The lines up to OnApplicationQuit belong to the first generation of scripts, those after
        // it to the restarted one, which has nothing left to extract or download. Each line is
        // looked for on its own, so their order is not checked.
        foreach (var line in new[]
                 {
                     "LogV:Lua extract: ok=false message=正在解压资源，该过程不会消耗流量",
                     "LogV:Lua extract: ok=true message=解压完成，正在检查更新 value=1",
                     "LogV:Lua update: ok=false message=正在校验 value=1",
                     "LogV:Lua update: ok=false message=正在下载文件:",
                     "LogV:Lua update: ok=false message=下载完成 value=1",
                     "LogV:Lua update: ok=false message=更新完成，准备重新载入 value=1",
                     "LogV:Lua OnApplicationQuit",
                     "LogV:Lua Main: patch note: demo patch 1 installed",
                     "LogV:Lua extract: ok=true message=正在检查更新 value=1",
                     "LogV:Lua update: ok=true message=校验完成 value=1",
                 })
            Assert.True(_log.Contains(line), $"the log lacks '{line}'");

        var plugin = PluginHub.GetPlugin<LuaPlugin>()!;
        // One start plus the restart on the downloaded files makes generation 2.
        Assert.Equal(2, plugin.Generation);
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        Assert.NotNull(lua);
        // The manager and the static Util helper must both have moved to the new Lua state; a
        // reference kept to the old one would fail here.
        Assert.Same(plugin.State, lua.lua);
        Util.DoLuaString("Norvale.Util.Log('util reaches the new state')");
        Assert.True(_log.Contains("LogV:util reaches the new state"));
        // The lookup covers inactive objects, so it works whether or not the loading canvas is
        // still shown.
        Assert.Equal("校验完成", SceneObject.FindIncludingInactive("Main/LoadingCanvas/loading_text")!.GetComponent<Text>()!.text);
        Assert.Equal(1f, SceneObject.FindIncludingInactive("Main/LoadingCanvas/loading_slider")!.GetComponent<Slider>()!.Value);
        Assert.True(File.Exists(Path.Combine(Data, DemoPatchServer.DataFile)));
        Assert.True(File.Exists(Path.Combine(Data, "BaseResource.t")));

        // The scripts may ask for the same restart themselves.
        var bundle = new AssetBundleRef("held.bundle");
        // Without this the "game is running" line of the previous generation would end the next
        // wait before the restart had happened.
        _log.Clear();
        AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)!.StartEnterAgain();
        RunUntilLogged(host, "LogV:Lua Main: the game is running");
        Assert.Equal(3, plugin.Generation);
        Assert.Same(plugin.State, AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua);
        // After the restart the bundle can no longer be found by name, yet the object still held
        // here is not marked as released.
        Assert.Null(AssetBundleRef.GetLoadedAssetBundle("held.bundle"));
        Assert.False(bundle.isReleased);
        host.Stop();

        _log.Clear();
        var second = Boot(server);
        RunUntilLogged(second, "LogV:Lua Main: the game is running");
        Assert.True(_log.Contains("LogV:Lua extract: ok=true message=正在检查更新 value=1"));
        Assert.True(_log.Contains("LogV:Lua update: ok=true message=校验完成 value=1"));
        Assert.False(_log.Contains("正在解压资源"));
        Assert.False(_log.Contains("正在下载文件"));
        // A new host counts from 1 again, and staying there shows that a run with nothing to
        // download does not restart the scripts.
        Assert.Equal(1, PluginHub.GetPlugin<LuaPlugin>()!.Generation);
        second.Stop();
    }
}
