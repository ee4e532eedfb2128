/*
 * Runs the play command through NorvaleProcess and judges it by its exit code, its output and the
 * files it leaves in the data folder. xUnit makes a new instance of the class for each test case,
 * so each case gets its own temporary root, which Dispose deletes with all that is in it. Tests
 * that edit a game first copy the real game folder below that root with CopyFolder, so their edits
 * stay out of the source.
 */
using Engine.Settings;
using Norvale.App;
using Norvale.Tests.Boot;

namespace Norvale.Tests.Dev;

/// <summary>
/// What a developer meets on the command line: a first headless run answered by --accept-terms (or told what
/// it waits for), and a run of their own game folder whose edits win over an earlier run's copies.
/// </summary>
public sealed class DevelopmentRunTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("norvale-dev-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_first_headless_run_is_answered_by_accept_terms_or_says_that_it_waits(bool accept)
    {
        // The folder is not created here, so the run starts without stored preferences and
        // therefore without an earlier consent.
        string data = Path.Combine(_root, "data");
        var args = new List<string> { "play", "--headless", "--fixed-dt", "0.016", "--frames", "30", "--offline", "--data-dir", data };
        if (accept) args.Add("--accept-terms");
        var run = NorvaleProcess.Run([.. args]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var prefs = new PrefsStore(Path.Combine(data, "prefs.json"));
        // Without the flag the key must be absent altogether; a stored 0 would fail here too.
        Assert.Equal(accept, prefs.HasKey(Main.TosConsentKey));
        if (accept) Assert.Equal(1, prefs.GetInt(Main.TosConsentKey));
        // The two checks mirror each other: with consent the waiting line must be missing and the
        // start script's line present, without consent the reverse.
        Assert.True(run.Output.Contains(Main.ConsentWaitingLine, StringComparison.Ordinal) != accept, run.ToString());
        Assert.True(run.Output.Contains("Lua Main: the start script is running", StringComparison.Ordinal) == accept, run.ToString());
    }

    [Theory]
    [InlineData(true, "from the game folder")]
    [InlineData(false, "from the data folder")]
    public void A_development_run_prefers_the_game_folder_and_a_release_run_the_data_folder(bool development, string expected)
    {
        // A game folder of one's own, and a data folder where an earlier run left its own copy of the start script.
        string game = Path.Combine(_root, "mygame");
        CopyFolder(GameLauncher.GameDirectory, game);
        // The script joins its text from two pieces, so "Main from the game folder" can appear in
        // the output when the script is executed, but not when its source is merely quoted, as in
        // an error message.
        File.WriteAllText(Path.Combine(game, "lua", "Main.lua"), "function Main() print('Main ' .. 'from the game folder') end\n");
        string data = NorvaleProcess.ConsentedDataFolder(_root);
        NorvaleProcess.WriteStartScript(data, "function Main() print('Main ' .. 'from the data folder') end\n");

        var args = new List<string> { "play", "--headless", "--fixed-dt", "0.016", "--frames", "5", "--offline", "--data-dir", data };
        // Both cases have the same two folders on disk; naming the game folder with --game is the
        // one thing that differs.
        if (development) args.AddRange(["--game", game]);
        var run = NorvaleProcess.Run([.. args]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(run.Output.Contains("Main " + expected, StringComparison.Ordinal), run.ToString());
    }

    [Fact]
    public void A_development_run_extracts_the_game_folder_again_when_its_files_changed()
    {
        string game = Path.Combine(_root, "mygame");
        CopyFolder(GameLauncher.GameDirectory, game);
        string data = NorvaleProcess.ConsentedDataFolder(_root);
        // Both runs share this argument array, so the edit made between them is the one thing the
        // test changes.
        string[] run = ["play", "--game", game, "--headless", "--fixed-dt", "0.016", "--frames", "3000", "--offline", "--data-dir", data,
                        "--until", "Lua Main: the game is running"];
        var first = NorvaleProcess.Run(run);
        Assert.True(first.ExitCode == 0, first.ToString());
        // Single throws unless exactly one extracted copy matches, and the backslashes are
        // replaced so that the suffix also matches Windows paths. The path is kept for after the
        // second run, which must therefore renew the same file and not write another beside it.
        string extracted = Directory.GetFiles(data, "texts.lua", SearchOption.AllDirectories).Single(f => f.Replace('\\', '/').EndsWith("lua/data/texts.lua", StringComparison.Ordinal));
        Assert.DoesNotContain("edited since", File.ReadAllText(extracted));

        // The added line is a Lua comment: it changes the file's content but not what the script
        // does.
        File.AppendAllText(Path.Combine(game, "lua", "data", "texts.lua"), "\n-- edited since the first run\n");
        var second = NorvaleProcess.Run(run);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("the packaged files changed since", second.Output);
        Assert.Contains("edited since the first run", File.ReadAllText(extracted));
    }

    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("nolua", "is not a game folder: it has no lua/ folder")]
    public void Play_refuses_a_game_folder_that_is_not_one(string name, string message)
    {
        string folder = Path.Combine(_root, name);
        // The "missing" folder is deliberately left uncreated, while "nolua" exists with a scenes
        // folder, so that it fails for its lack of lua/ and not for being absent.
        if (name != "missing") Directory.CreateDirectory(Path.Combine(folder, "scenes"));
        var run = NorvaleProcess.Run("play", "--headless", "--frames", "1", "--game", folder);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message, run.Output);
    }

    /// <summary>
    /// Copies a folder tree. The directories come first because File.Copy does not create them, and
    /// a file that already exists in the target makes it throw.
    /// </summary>
    internal static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // GetDirectories lists the folders below the source but not the source itself, so the
        // target root needs its own call for a source without subfolders.
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
