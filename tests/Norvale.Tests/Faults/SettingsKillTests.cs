using System.Globalization;
using System.Text.Json;
using Engine.Settings;
using Xunit.Abstractions;

namespace Norvale.Tests.Faults;

/// <summary>
/// Settings survive being killed while they are saved: a real child saves plain and encrypted settings in a
/// tight loop and is killed (SIGKILL) at seeded random points; the file then always holds one whole save,
/// the last one or the one before, never a broken or mixed one, and the next child goes on from it.
/// </summary>
public sealed class SettingsKillTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("norvale-prefs-kill-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private static int Trials => int.TryParse(Environment.GetEnvironmentVariable("NORVALE_FAULT_TRIALS"), out int n) && n > 0 ? n : 20;

    // Each round writes the counter into a plain and two encrypted keys (one of them long, so a save takes a while)
    // and saves; every save is one whole state with the three in step.
    private const string Saver = """
        local n = CryptoPrefs.GetInt("round", 0)
        local pad = string.rep("x", 20000)
        local first = true
        while true do
          n = n + 1
          CryptoPrefs.SetInt("round", n)
          CryptoPrefs.SetString("note", "round " .. n .. " " .. pad)
          CryptoPrefs.Save()
          if first then print("saving from " .. n); first = false end
        end
        """;

    [Fact]
    public void A_save_killed_at_any_point_leaves_the_old_or_the_new_settings()
    {
        var rng = new Random(1226);
        int last = 0;
        var lines = new List<string>();
        for (int trial = 0; trial < Trials; trial++)
        {
            int delay = rng.Next(0, 60);
            var run = KilledRun.Run("saving from", TimeSpan.FromMilliseconds(delay), "lua", "--data-dir", _data, "-e", Saver);
            Assert.True(run.Killed, $"the saver was not killed: exit {run.ExitCode}\n{run.Output}");
            string file = Path.Combine(_data, PrefsStore.DefaultFileName);
            // Whole JSON, never a torn write.
            using (JsonDocument.Parse(File.ReadAllText(file))) { }
            // Read through a store of its own: the process's settings store belongs to the tests of the world.
            var store = new PrefsStore(file);
            string Stored(string key) => store.GetString(CryptoPrefs.GetHash(key), "") is { Length: > 0 } s ? CryptoPrefs.Decrypt(s) : "";
            int round = int.TryParse(Stored("round"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) ? r : -1;
            string note = Stored("note");
            Assert.True(round >= last, $"trial {trial}: round {round} after {last}: a save was lost");
            Assert.StartsWith($"round {round} ", note);
            lines.Add($"trial {trial}: killed {delay} ms after the first save, file holds round {round}, {Directory.EnumerateFiles(_data).Count()} files in the folder");
            last = round;
        }
        foreach (var l in lines) output.WriteLine(l);
        Assert.True(last > Trials, "the saves went on from one child to the next");
    }
}
