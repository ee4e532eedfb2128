/*
 * Tests the command line at three depths. The Norvale helper runs the parser and the commands
 * in-process with captured output, InOwnProcess starts the built program to see its real streams
 * and exit code, and the play tests stop after parsing, comparing the settings read from a line
 * without starting a game. The prefs test is the one that works on stored data, in a temporary
 * folder that Dispose removes.
 */
using System.Globalization;
using Norvale.App;
using Norvale.App.Commands;

namespace Norvale.Tests.Dev;

/// <summary>
/// The `norvale` command line as a user types it: what each line means, the help it prints, and the one error
/// line and exit code of a line that cannot run. Every line here is parsed in-process by the tool's own parser.
/// </summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// Folders made by a test are listed here, so Dispose deletes them even when an assertion fails
    /// halfway.
    /// </summary>
    private readonly List<string> _dirs = new();

    public void Dispose()
    {
        foreach (var dir in _dirs) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Returns the exit code with the two streams kept apart, so a test can check that a message
    /// went to the right one.
    /// </summary>
    private static (int Code, string Out, string Err) Norvale(params string[] args)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        int code = ToolParser.Run(Program.Commands(), args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Pairs a line with its exact error. The prefix is "norvale:" until a command is recognised
    /// and "norvale play:" or the like afterwards. Suggestions list near names, so "pach" offers
    /// both pack and patch. An option never serves as the value of the one before it: "--until
    /// --headless" reports a missing value. Numbers fail in two ways, as unreadable ("x") or as out
    /// of range (0 frames, port 70000).
    /// </summary>
    public static TheoryData<string[], string> WrongLines => new()
    {
        { ["plya"], "norvale: unknown command 'plya' (did you mean 'play'?); 'norvale --help' lists the commands" },
        { ["serv"], "norvale: unknown command 'serv' (did you mean 'serve'?); 'norvale --help' lists the commands" },
        { ["--bogus"], "norvale: unknown option '--bogus'" },
        { ["help", "pach"], "norvale: unknown command 'pach' (did you mean 'pack' or 'patch'?); 'norvale --help' lists the commands" },
        { ["play", "--frame", "3"], "norvale play: unknown option '--frame' (did you mean '--frames'?)" },
        { ["play", "--headles", "--offline"], "norvale play: unknown option '--headles' (did you mean '--headless'?)" },
        { ["play", "--acept-terms"], "norvale play: unknown option '--acept-terms' (did you mean '--accept-terms'?)" },
        { ["play", "--frames", "x"], "norvale play: --frames must be a whole number, not 'x'" },
        { ["play", "--frames", "0"], "norvale play: --frames must be at least 1, not 0" },
        { ["play", "--at-frame", "1.5"], "norvale play: --at-frame must be a whole number, not '1.5'" },
        { ["play", "--seed", "-1"], "norvale play: --seed must be at least 0, not -1" },
        { ["play", "--fixed-dt", "fast"], "norvale play: --fixed-dt must be a number, not 'fast'" },
        { ["play", "--fixed-dt", "NaN"], "norvale play: --fixed-dt must be a number, not 'NaN'" },
        { ["play", "--fixed-dt", "0"], "norvale play: --fixed-dt must be at least 0.0001, not 0" },
        { ["play", "--until"], "norvale play: --until needs a value" },
        { ["play", "--until", "--headless"], "norvale play: --until needs a value" },
        { ["play", "--until", ""], "norvale play: --until needs a text to wait for" },
        { ["play", "--seed", "1", "--seed", "2"], "norvale play: --seed is given twice" },
        { ["play", "extra"], "norvale play: unexpected argument 'extra'" },
        { ["play", "--headless", "--screenshot", "shot.png"], "norvale play: --screenshot needs a window; drop --headless" },
        { ["play", "--screenshot", "shot.png", "--frames", "3", "--at-frame", "4"], "norvale play: --at-frame 4 is after the last frame (3)" },
        { ["play", "--strict"], "norvale play: --strict is for headless runs (a window shows script errors on screen); add --headless" },
        { ["play", "--offline", "--patch-server", "http://127.0.0.1:1/"], "norvale play: --offline and --patch-server exclude each other" },
        { ["play", "--offline", "--game-server", "127.0.0.1:9300"], "norvale play: --offline and --game-server exclude each other" },
        { ["play", "--game-server", "127.0.0.1"], "norvale play: --game-server needs HOST:PORT, not '127.0.0.1'" },
        { ["play", "--patch-server", "ftp://127.0.0.1/"], "norvale play: --patch-server needs an http(s) address, not 'ftp://127.0.0.1/'" },
        { ["play", "--input", "walk.txt", "--autoplay"], "norvale play: --input, --record and --autoplay exclude each other" },
        { ["play", "--headless", "--record", "walk.txt"], "norvale play: --record records a window session; drop --headless" },
        { ["pack"], "norvale pack: missing GAME_DIR OUT_DIR" },
        { ["pack", "game"], "norvale pack: missing OUT_DIR" },
        { ["pack", "game", "out", "--time", "soon"], "norvale pack: --time must be a whole number, not 'soon'" },
        { ["pack", "game", "out", "--dev-keys"], "norvale pack: unknown option '--dev-keys' (did you mean '--dev-key'?)" },
        { ["patch", "a", "b", "c", "d"], "norvale patch: unexpected argument 'd'" },
        { ["serve", "dir", "--port", "70000"], "norvale serve: --port must be within 0..65535, not 70000" },
        { ["serve", "dir", "--port", "1", "--port", "2"], "norvale serve: --port is given twice" },
        { ["serve-game", "--http-port", "http"], "norvale serve-game: --http-port must be a whole number, not 'http'" },
        { ["serve-game", "extra"], "norvale serve-game: unexpected argument 'extra'" },
        { ["keygen"], "norvale keygen: missing DIR" },
        { ["keygen", "keys", "--forse"], "norvale keygen: unknown option '--forse' (did you mean '--force'?)" },
        { ["new", "a", "b"], "norvale new: unexpected argument 'b'" },
        { ["test-lua"], "norvale test-lua: missing DIR" },
        { ["lua"], "norvale lua: missing FILE (or -e CODE)" },
        { ["lua", "-e"], "norvale lua: -e needs a value" },
        { ["lua", "-e", "print(1)", "more.lua"], "norvale lua: unexpected argument 'more.lua' (-e CODE runs CODE alone)" },
        { ["lua", "--data-dri", "d", "-e", "print(1)"], "norvale lua: unknown option '--data-dri' (did you mean '--data-dir'?)" },
        { ["prefs"], "norvale prefs: say list, get, set or delete" },
        { ["prefs", "lsit"], "norvale prefs: unknown action 'lsit' (list, get, set, delete) (did you mean 'list'?)" },
        { ["prefs", "get"], "norvale prefs: missing KEY" },
        { ["prefs", "set", "k", "1"], "norvale prefs: set needs exactly one of --int, --float, --string" },
        { ["prefs", "set", "k", "1", "--int", "--float"], "norvale prefs: set needs exactly one of --int, --float, --string" },
        { ["prefs", "delete", "k", "extra"], "norvale prefs: unexpected argument 'extra'" },
    };

    [Theory]
    [MemberData(nameof(WrongLines))]
    public void A_wrong_command_line_gets_one_error_line_and_exit_code_2(string[] args, string line)
    {
        var run = Norvale(args);
        // Comparing the whole of both streams also proves that no second error line and no help
        // text is printed. Line ends are unified first because they may differ by platform.
        Assert.Equal((2, line + "\n", ""), (run.Code, run.Err.Replace("\r\n", "\n"), run.Out));
    }

    /// <summary>
    /// Repeats two of the wrong-line cases, one for an option and one for a command, through the
    /// real entry point.
    /// </summary>
    [Theory]
    [InlineData(new[] { "play", "--frame", "3" }, "norvale play: unknown option '--frame' (did you mean '--frames'?)")]
    [InlineData(new[] { "paly", "--headless" }, "norvale: unknown command 'paly' (did you mean 'play'?); 'norvale --help' lists the commands")]
    public void The_program_answers_a_wrong_line_on_standard_error_alone(string[] args, string line) =>
        Assert.Equal((2, line + "\n", ""), InOwnProcess(args));

    // The built program in its own process, as a user starts it.
    private static (int Code, string Err, string Out) InOwnProcess(string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The program's assembly is expected beside the test assembly, so it has to be built and
        // copied there before this test can run.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Norvale.App.dll"));
        // ArgumentList passes each argument as it is, so nothing here needs quoting.
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(start)!;
        // Standard error is read in the background while standard output is read to its end.
        // Reading them one after the other could block both processes once the unread pipe is
        // full.
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stderr.Result, stdout);
    }

    public static TheoryData<string[], string> PlayLines => new()
    {
        {
            ["--headless", "--offline", "--accept-terms", "--autoplay", "--fixed-dt", "0.0166667", "--seed", "7", "--data-dir", "data", "--frames", "300", "--until", "Battle started"],
            "headless frames=300 dt=0.0166667 data=data shot=-@1 game=- dev=False watch=False terms=True strict=False patch=- server=- offline=True seed=7 until=Battle started input=autoplay"
        },
        {
            ["--screenshot", "shot.png", "--at-frame", "5", "--frames", "10", "--fixed-dt", "0.016", "--seed", "3"],
            "window frames=10 dt=0.016 data=- shot=shot.png@5 game=- dev=False watch=False terms=False strict=False patch=- server=- offline=False seed=3 until=- input=devices"
        },
        {
            // Values may follow "=", and a value may look like anything that is not one of the command's options.
            ["--frames=3", "--seed=4", "--until=@everyone", "--headless", "--strict", "--data-dir", "-data-"],
            "headless frames=3 dt=- data=-data- shot=-@1 game=- dev=False watch=False terms=False strict=True patch=- server=- offline=False seed=4 until=@everyone input=devices"
        },
        {
            ["--watch", "--seed", "0", "--game-server", "127.0.0.1:9300", "--patch-server", "http://127.0.0.1:8080/"],
            "window fitted frames=- dt=- data=- shot=-@1 game=- dev=True watch=True terms=False strict=False patch=http://127.0.0.1:8080/ server=127.0.0.1:9300 offline=False seed=0 until=- input=devices"
        },
    };

    [Theory]
    [MemberData(nameof(PlayLines))]
    public void A_play_line_means_what_the_readme_says(string[] args, string meaning)
    {
        var parsed = ToolParser.Parse([new PlayCommand()], ["play", .. args]);
        // A line with a usage error has no settings worth reading, so this check comes before
        // Read.
        Assert.Null(ToolParser.UsageError(parsed));
        var s = PlayCommand.Read(new ToolArgs(parsed));
        var h = s.Host;
        // The invariant culture keeps 0.0166667 written with a point on machines that use a
        // decimal comma. The default game folder is shown as a dash, because its path depends on
        // where the tests run.
        string text = string.Create(CultureInfo.InvariantCulture,
            $"{(h.Headless ? "headless" : "window")}{(h.FitToDisplay ? " fitted" : "")} frames={h.Frames?.ToString(CultureInfo.InvariantCulture) ?? "-"} dt={h.FixedDeltaTime?.ToString(CultureInfo.InvariantCulture) ?? "-"} " +
            $"data={h.DataDirectory ?? "-"} shot={h.ScreenshotPath ?? "-"}@{h.ScreenshotFrame} game={(s.Game == GameLauncher.GameDirectory ? "-" : s.Game)} " +
            $"dev={s.Development} watch={s.Watch} terms={s.AcceptTerms} strict={s.Strict} patch={s.PatchServer ?? "-"} server={s.GameServer ?? "-"} " +
            $"offline={s.Offline} seed={s.Seed} until={s.Until ?? "-"} input={(s.Input.Autoplay ? "autoplay" : s.Input.ScriptFile ?? s.Input.RecordFile ?? "devices")}");
        Assert.Equal(meaning, text);
    }

    [Fact]
    public void The_tool_s_help_lists_every_command_with_its_summary()
    {
        var help = Norvale("--help");
        Assert.Equal(0, help.Code);
        // The name must open a line after two spaces, with the summary later on that same line. A
        // mention of the command in running text does not count.
        foreach (var command in Program.Commands())
            Assert.Matches($@"(?m)^  {System.Text.RegularExpressions.Regex.Escape(command.Name)}\b.*{System.Text.RegularExpressions.Regex.Escape(command.Summary)}", help.Out);
        Assert.DoesNotMatch(@"(?m)^  help\b", help.Out); // "norvale help" works, but is not a command to list
        // Without a command there is nothing to run: the same overview, and the exit code of a wrong line.
        var bare = Norvale();
        // Even with exit code 2, the text for an empty line goes to standard output, not to
        // standard error.
        Assert.Equal((2, help.Out), (bare.Code, bare.Out));
        Assert.Equal((0, help.Out), (Norvale("help").Code, Norvale("help").Out));
        Assert.Matches(@"^\d+\.\d+\.\d+", Norvale("--version").Out);
    }

    /// <summary>
    /// Rows hold names instead of command objects, and each test looks its command up again.
    /// Ordinal sorting keeps their order the same under every culture.
    /// </summary>
    public static TheoryData<string> CommandNames => new(Program.Commands().Select(c => c.Name).Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(CommandNames))]
    public void Each_command_s_help_lists_its_options_with_descriptions_and_its_notes(string name)
    {
        // Single also fails when two commands share a name.
        var tool = Program.Commands().Single(c => c.Name == name);
        var help = Norvale(name, "--help");
        Assert.Equal((0, ""), (help.Code, help.Err));
        // "help NAME", "NAME --help" and "NAME -h" must print the same text, so the checks below
        // need to look at one of them.
        Assert.Equal(help.Out, Norvale("help", name).Out);
        Assert.Equal(help.Out, Norvale(name, "-h").Out);
        Assert.Contains($"norvale {name}", help.Out);
        // The options come from the command's own definition, so a newly added option is checked
        // here without a change to the test.
        var definition = tool.CreateCommand();
        foreach (var option in definition.Options)
        {
            Assert.False(string.IsNullOrWhiteSpace(option.Description), $"{name} {option.Name} has no description");
            // Looking for the first word of the description alone lets a long description continue
            // on further lines. That word must still stand on the option's own line.
            Assert.Matches($@"(?m)^  {System.Text.RegularExpressions.Regex.Escape(option.Name)}\b.*{System.Text.RegularExpressions.Regex.Escape(option.Description!.Split(' ')[0])}", help.Out);
        }
        foreach (var action in definition.Subcommands) Assert.Contains(action.Description!, help.Out);
        // One line of the notes is enough to show that they are printed; the rest is not compared.
        Assert.Contains(tool.Details.Split('\n')[0].Trim(), help.Out);
        Assert.Contains("exit codes", help.Out);
    }

    [Fact]
    public void Prefs_takes_the_data_folder_before_or_after_the_action()
    {
        string data = Directory.CreateTempSubdirectory("norvale-cli-prefs-").FullName;
        _dirs.Add(data);
        // The option stands before the action here and after it in the next call. Both must write
        // to the same folder, which the list below confirms by showing both settings.
        Assert.Equal(0, Norvale("prefs", "--data-dir", data, "set", "Volume", "7", "--int").Code);
        Assert.Equal(0, Norvale("prefs", "set", "Name", "北风", "--string", "--data-dir", data).Code);
        // The "is var" pattern always matches and merely names the result, so one run supplies
        // both the code and the output.
        Assert.Equal((0, "7\n"), (Norvale("prefs", "get", "Volume", "--data-dir", data) is var g ? (g.Code, g.Out) : default));
        // Volume was stored first but Name is listed first, so the list does not follow the order
        // of writing. Fields are separated by tabs: name, type, value.
        Assert.Equal((0, "Name\tstring\t北风\nVolume\tint\t7\n"), (Norvale("prefs", "--data-dir", data, "list") is var l ? (l.Code, l.Out) : default));
        var wrong = Norvale("prefs", "set", "Volume", "loud", "--int", "--data-dir", data);
        // A value that does not fit its type counts as a wrong line and gives 2. Deleting a key
        // that does not exist is a well-formed request that fails, and gives 1.
        Assert.Equal((2, "norvale prefs: 'loud' is not a whole number\n"), (wrong.Code, wrong.Err));
        var missing = Norvale("prefs", "delete", "Nothing", "--data-dir", data);
        Assert.Equal((1, "norvale prefs: no setting 'Nothing'\n"), (missing.Code, missing.Err));
        Assert.Equal(0, Norvale("prefs", "delete", "Volume", "--data-dir", data).Code);
        // The remaining entry shows two things: the delete removed Volume alone, and neither
        // failed call before it changed the store.
        Assert.Equal("Name\tstring\t北风\n", Norvale("prefs", "list", "--data-dir", data).Out);
    }
}
