/*
 * Starts the built program as separate processes and compares the state hashes and text they
 * print, so reproducibility is tested from the outside. Tests that need repeated runs start them
 * all through PlayProcess.Start and only then wait for each one, while those that expect a refused
 * script or option use PlayProcess.Run and check for exit code 2. Temporary folders are recorded
 * as they are made, and Dispose removes them after the test.
 */
namespace Norvale.Tests.Play;

/// <summary>Reproducible runs of the real program: a seed and an input script fix every frame of a headless fixed-step run.</summary>
public sealed class DeterminismTests : IDisposable
{
    private readonly List<string> _dirs = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so this deletes just the folders that case
    /// recorded.
    /// </summary>
    public void Dispose()
    {
        foreach (var d in _dirs) Directory.Delete(d, recursive: true);
    }

    // The main menu's "Start", then a walk steered with the keyboard (the joystick's keys) and a stop to fire, then quit.
    private const string Script = """
        norvale-input 1
        # steer into the battle with the keys, stand, steer back
        0.5 tap Start
        2.0 key down D
        2.6 key down W
        3.1 key up D
        3.5 key up W
        5.0 key down A
        5.8 key up A
        14.0 quit
        """;

    /// <summary>
    /// Each run gets its own data folder, so files saved by one cannot influence another's hash.
    /// The script quits at 14 s, about frame 840 at 1/60 s a step, so the 2400 frames are only a
    /// ceiling.
    /// </summary>
    private PlayProcess Play(int seed, string script)
    {
        string data = PlayProcess.NewDataDir();
        _dirs.Add(data);
        return PlayProcess.Start("--headless", "--fixed-dt", "0.0166667", "--offline", "--seed", seed.ToString(),
            "--input", script, "--data-dir", data, "--frames", "2400");
    }

    [Fact]
    public void The_same_seed_and_input_give_the_same_state_hash_and_another_seed_another()
    {
        string dir = Directory.CreateTempSubdirectory("norvale-script-").FullName;
        _dirs.Add(dir);
        string script = Path.Combine(dir, "walk.txt");
        File.WriteAllText(script, Script);

        var runs = new[] { Play(7, script), Play(7, script), Play(8, script) }.Select(p => p.Wait()).ToArray();
        foreach (var r in runs)
        {
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Err}\n{r.Out}");
            // A run that printed no hash line yields null; the fallback text then fails the
            // pattern and explains the failure.
            Assert.Matches("^[0-9a-f]{16}$", r.StateHash ?? "(no state hash line)");
            Assert.Contains("Battle started", r.Out + r.Err); // the tap found the menu's button
        }
        Assert.Contains("seed 7", runs[0].Out + runs[0].Err);
        Assert.Contains("seed 8", runs[2].Out + runs[2].Err);
        Assert.Equal(runs[0].StateHash, runs[1].StateHash);
        Assert.NotEqual(runs[0].StateHash, runs[2].StateHash);
    }

    /// <summary>
    /// Columns count from 1: in "1 key down Jump" the unknown key starts after eleven characters,
    /// hence 2:12.
    /// </summary>
    [Theory]
    [InlineData("norvale-input 1\n1 key down Jump\n", "walk.txt:2:12: unknown key 'Jump'")]
    [InlineData("1 quit\n", "walk.txt:1:1: expected the header 'norvale-input 1' before the first event")]
    public void A_broken_input_script_stops_the_run_before_it_starts_naming_line_and_column(string text, string message)
    {
        string dir = Directory.CreateTempSubdirectory("norvale-script-").FullName;
        _dirs.Add(dir);
        string script = Path.Combine(dir, "walk.txt");
        File.WriteAllText(script, text);
        var r = PlayProcess.Run("--headless", "--fixed-dt", "0.02", "--offline", "--input", script);
        Assert.Equal(2, r.ExitCode);
        // Removing the file name leaves the folder with its trailing separator, and the expected
        // message supplies walk.txt again.
        Assert.Equal($"norvale play: {script.Replace("walk.txt", "")}{message}", r.Err.Trim());
    }

    [Fact]
    public void Hash_every_prints_the_state_hash_at_every_nth_frame_the_same_in_two_runs()
    {
        PlayProcess Autoplay()
        {
            string data = PlayProcess.NewDataDir();
            _dirs.Add(data);
            return PlayProcess.Start("--headless", "--fixed-dt", "0.0166667", "--offline", "--seed", "5", "--autoplay",
                "--frames", "600", "--hash-every", "200", "--data-dir", data);
        }
        var runs = new[] { Autoplay(), Autoplay() }.Select(p => p.Wait()).ToArray();
        var lines = runs.Select(r => r.Out.Split('\n').Where(l => l.StartsWith("frame ", StringComparison.Ordinal)).ToArray()).ToArray();
        foreach (var r in runs) Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Err}\n{r.Out}");
        Assert.Equal(["frame 200", "frame 400", "frame 600"], lines[0].Select(l => l[..l.IndexOf(" state", StringComparison.Ordinal)]));
        Assert.All(lines[0], l => Assert.Matches("^frame \\d+ state hash [0-9a-f]{16}$", l));
        Assert.Equal(lines[0], lines[1]);
        // The last periodic hash falls on the final frame, 600, so it must equal the hash reported
        // for the whole run.
        Assert.Equal($"frame 600 state hash {runs[0].StateHash}", lines[0][^1]);
    }

    [Theory]
    [InlineData("--offline --headless --hash-every 5", "--hash-every is for reproducible runs; add --headless and --fixed-dt S")]
    [InlineData("--offline --headless --fixed-dt 0.02 --hash-every 0", "--hash-every must be at least 1, not 0")]
    public void Hash_every_needs_a_reproducible_run_and_a_positive_count(string args, string message)
    {
        var r = PlayProcess.Run(args.Split(' '));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains($"norvale play: {message}", r.Err);
    }
}
