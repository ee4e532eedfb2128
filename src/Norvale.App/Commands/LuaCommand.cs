using Engine.Core;
using Engine.Device;
using Engine.Lua;
using Engine.Settings;

namespace Norvale.App.Commands;

/// <summary>
/// `norvale lua FILE [ARGS]` / `norvale lua -e CODE`: runs a script in a state set up as the game's (the same
/// libraries, binders and search paths, and the game's settings file in the data folder), prints what it
/// prints, and exits 1 with the error and traceback when it raises.
/// </summary>
public sealed class LuaCommand : ToolCommand
{
    public override string Name => "lua";
    public override string Summary => "run a Lua script (FILE [ARGS…] or -e CODE) in the game's Lua state";

    public override string Details => """
        The state is set up as the game's: the same libraries and binders, the script's folder, the data
        folder's lua/ and the game's lua/ on the search path, and the game's settings file in the data folder
        (what a script stores there, the game reads). Every word after FILE is the script's (arg[1], …, and ...).

        exit codes: 0 the script ran, 1 it raised (the error and its traceback on standard error) or the settings
        could not be saved, 2 wrong command line or no such FILE

        """;

    protected override void Define(System.CommandLine.Command command)
    {
        command.Add(ToolOptions.Text("--data-dir", "DIR", "the data folder (default: the game's)"));
        command.Add(ToolOptions.Text("-e", "CODE", "run CODE instead of a file"));
        // Options end at FILE: "norvale lua tool.lua --help" passes --help to the script.
        command.Add(new System.CommandLine.Argument<string[]>("FILE")
        {
            Description = "the script to run, then the words it gets as arg[1], … (options end at FILE)",
            Arity = System.CommandLine.ArgumentArity.ZeroOrMore,
            CaptureRemainingTokens = true,
        });
    }

    // A script's error is its own report (exit code 1, with its traceback); other exceptions are faults of the host.
    protected override bool IsWorkFailure(Exception e) => false;

    private protected override int Execute(ToolArgs args)
    {
        string? dataDir = args.Value("--data-dir"), code = args.Value("-e");
        var words = args.Positionals;
        if (code is not null && words.Count > 0) throw new UsageException($"unexpected argument '{words[0]}' (-e CODE runs CODE alone)");
        if (code is null && words.Count == 0) throw new UsageException("missing FILE (or -e CODE)");
        string? file = code is null ? words[0] : null;
        // The words from FILE on are the script's, so a misspelt option in front of them would be taken for FILE.
        if (file is not null && file.Length > 1 && file.StartsWith('-'))
            throw new UsageException($"unknown option '{file}'{ToolParser.Suggestion(file, ["--data-dir", "-e", "--help"])}");
        var scriptArgs = words.Skip(1).ToList();
        if (file is not null && !File.Exists(file)) throw new UsageException($"no such file '{file}'");

        // Script output goes to stdout as it was printed; host log lines keep their own sink.
        // The runtime's own timing lines are verbose: the output stays the script's. The log is the
        // process's, so it is put back afterwards (the command also runs inside other programs and tests).
        var previousLevel = Log.MinimumLevel;
        var (previousStore, previousData) = (PlayerPrefs.Store, Application.PersistentDataPath);
        Log.SetSinks(new StdoutLogSink());
        Log.MinimumLevel = LogLevel.Info;
        // The settings are the game's own file in the same data folder, so that what a script stores here the
        // game reads, and the other way round.
        if (dataDir is not null) Application.PersistentDataPath = dataDir;
        PrefsStore store;
        try { store = new PrefsStore(Path.Combine(Application.PersistentDataPath, PrefsStore.DefaultFileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"norvale lua: cannot read the settings in {Application.PersistentDataPath}: {e.Message}");
            Application.PersistentDataPath = previousData;
            return 1;
        }
        PlayerPrefs.Store = store;
        var scriptDirs = new List<string>();
        if (file is not null) scriptDirs.Add(Path.GetDirectoryName(Path.GetFullPath(file))!);
        GameLauncher.LoadProjectSettings(GameLauncher.GameDirectory);
        var gameLua = Path.Combine(GameLauncher.GameDirectory, "lua");
        if (Directory.Exists(gameLua)) scriptDirs.Add(gameLua);
        try
        {
            using var host = GameLua.CreateHost(dataDir, scriptDirs);
            if (code is not null) host.RunString(code, "(command line)");
            else host.RunFile(Path.GetFullPath(file!), scriptArgs.ToArray());
            // The game saves changed settings at the end of every frame; the script's one "frame" ends here.
            return SaveSettings(store);
        }
        catch (LuaException e)
        {
            Console.Out.Flush();
            Console.Error.WriteLine($"norvale lua: {e.Message}");
            SaveSettings(store);
            return 1;
        }
        finally
        {
            Log.MinimumLevel = previousLevel;
            PlayerPrefs.Store = previousStore;
            Application.PersistentDataPath = previousData;
        }
    }

    private static int SaveSettings(PrefsStore store)
    {
        try
        {
            store.SaveIfDirty();
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"norvale lua: cannot save the settings to {store.FilePath}: {e.Message}");
            return 1;
        }
    }

    // print() lines are plain output of the script; other levels keep a prefix so they stand out.
    private sealed class StdoutLogSink : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Verbose) return;
            if (level == LogLevel.Info) Console.Out.WriteLine(message);
            else Console.Error.WriteLine($"[{level}] {message}");
        }
    }
}
