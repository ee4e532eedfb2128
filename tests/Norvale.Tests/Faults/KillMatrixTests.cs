using Norvale.App;
using Norvale.Tests.Play;
using Xunit.Abstractions;

namespace Norvale.Tests.Faults;

/// <summary>
/// The installation survives being killed anywhere: a real `play` child is killed (SIGKILL) at seeded random
/// points during the first-run extraction and during the download and move of the update, and the next start
/// always ends with every file of the package in place with its listed MD5 and no temporary file left.
/// NORVALE_FAULT_TRIALS=N runs N trials of each kind instead of the default 20 (a longer sweep).
/// </summary>
public sealed class KillMatrixTests(ITestOutputHelper output) : IDisposable
{
    private readonly List<string> _dirs = new();

    public void Dispose()
    {
        foreach (var d in _dirs)
        {
            try { Directory.Delete(d, recursive: true); }
            catch (IOException) { }
        }
    }

    private static int Trials => int.TryParse(Environment.GetEnvironmentVariable("NORVALE_FAULT_TRIALS"), out int n) && n > 0 ? n : 20;

    private static string[] Play(string data, params string[] more) =>
        ["play", "--headless", "--fixed-dt", "0.016", "--frames", "3000", "--seed", "5", "--data-dir", data, .. more];

    private const string ExtractStarts = "Main: preparing the files";
    private const string UpdateStarts = "update: ok=false message=正在校验";
    private const string Verified = "update: ok=true message=校验完成";

    [Fact]
    public void Killed_anywhere_in_extraction_or_update_the_next_start_repairs_the_installation()
    {
        // Every child serves the same demo tree: build it (and its key) once, before they start.
        DemoPatchServer.BuildTree(GameLauncher.GameDirectory, AppContext.BaseDirectory);
        var package = PackageList(Path.Combine(AppContext.BaseDirectory, "demo-package", "files.txt"));
        int trials = Trials;
        var rng = new Random(20261226);
        // Delays after the phase's first line, spread over its length (a few frames of work on a fast machine,
        // more on a loaded one): the kill lands before, inside or after the phase's writes.
        var plans = Enumerable.Range(0, trials).Select(_ => (Extract: rng.Next(0, 50), Update: rng.Next(0, 100))).ToArray();
        var results = new (string ExtractAt, string UpdateAt, string? Problem)[trials];
        Parallel.For(0, trials, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            string data = PlayProcess.NewDataDir();
            lock (_dirs) _dirs.Add(data);
            var first = KilledRun.Run(ExtractStarts, TimeSpan.FromMilliseconds(plans[i].Extract), Play(data));
            // The second start extracts again where the first left off, then updates: killed in the update.
            var second = KilledRun.Run(UpdateStarts, TimeSpan.FromMilliseconds(plans[i].Update), Play(data));
            var repair = KilledRun.Run("never printed", TimeSpan.Zero, Play(data, "--until", "校验完成"));
            string? problem = repair.ExitCode != 0 || !repair.Output.Contains(Verified)
                ? $"the repairing start ended with {repair.ExitCode}:\n{Tail(repair.Output)}"
                : Installation(data, package);
            results[i] = (Phase(first), Phase(second), problem);
        });
        foreach (var (r, i) in results.Select((r, i) => (r, i)))
            output.WriteLine($"trial {i}: killed after {plans[i].Extract} ms ({r.ExtractAt}), then after {plans[i].Update} ms ({r.UpdateAt}): {r.Problem ?? "repaired"}");
        Assert.All(results, r => Assert.Null(r.Problem));
        // The points really spread over both phases.
        Assert.Contains(results, r => r.ExtractAt == "extracting");
        Assert.Contains(results, r => r.UpdateAt is "downloading" or "verifying");
    }

    private static string Phase(KilledRun.Outcome run)
    {
        if (!run.Killed) return $"not killed, exit {run.ExitCode}";
        string last = run.LastLine;
        if (last.Contains("更新完成") || last.Contains("OnApplicationQuit") || last.Contains("OnAppReset") || last.Contains("patch note")) return "restarting";
        if (last.Contains("下载完成")) return "moving";
        if (last.Contains("正在下载文件")) return "downloading";
        if (last.Contains("正在校验")) return "verifying";
        if (last.Contains("解压完成")) return "extracted";
        if (last.Contains("正在解压") || last.Contains(ExtractStarts)) return "extracting";
        return "other: " + last;
    }

    private static Dictionary<string, string> PackageList(string file) => File.ReadAllLines(file)
        .Where(l => l.Trim().Length > 0)
        .Select(l => l.Split('|'))
        .ToDictionary(f => f[0].Trim(), f => f[1].Trim(), StringComparer.Ordinal);

    // Null when every packaged file is in the data folder with its MD5 and no temporary is left; else what is wrong.
    private static string? Installation(string data, Dictionary<string, string> package)
    {
        var wrong = new List<string>();
        foreach (var (path, md5) in package)
        {
            string file = Path.Combine(data, path);
            if (!File.Exists(file)) wrong.Add($"{path} missing");
            else if (UpdateRigMd5(file) != md5) wrong.Add($"{path} has another MD5");
        }
        // The settings store's own temporaries (a save killed with the run) are its business: it removes them at a
        // later save once they are a minute old, and its file holds the old or the new state (SettingsKillTests).
        var temporaries = Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".part", StringComparison.Ordinal) || f.Contains(".tmp", StringComparison.Ordinal))
            .Where(f => !Path.GetFileName(f).StartsWith("prefs.json.", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(data, f)).ToList();
        wrong.AddRange(temporaries.Select(t => $"temporary {t} left"));
        string staging = Path.Combine(data, "downloadCache0");
        if (Directory.Exists(staging) && Directory.EnumerateFiles(staging, "*", SearchOption.AllDirectories).Any())
            wrong.Add("staged downloads left in downloadCache0");
        return wrong.Count == 0 ? null : string.Join("; ", wrong.Take(10));
    }

    private static string UpdateRigMd5(string file) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(file)));

    private static string Tail(string text) => string.Join('\n', text.Split('\n').TakeLast(15));
}
