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
public sealed class LuaCommand : IToolCommand
{
    public string Name => "lua";
    public string Summary => "run a Lua script (FILE [ARGS] or -e CODE) in the game's Lua state [--data-dir DIR]";

    public int Run(string[] args)
    {
        string? dataDir = null, code = null, file = null;
        var scriptArgs = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (file is null && code is null)
            {
                if (a is "-h" or "--help") { PrintUsage(Console.Out); return 0; }
                if (a == "--data-dir" && i + 1 < args.Length) { dataDir = args[++i]; continue; }
                if (a.StartsWith("--data-dir=", StringComparison.Ordinal)) { dataDir = a["--data-dir=".Length..]; continue; }
                if (a == "-e" && i + 1 < args.Length) { code = args[++i]; continue; }
                if (a.StartsWith('-')) { Console.Error.WriteLine($"norvale lua: unknown option '{a}'"); PrintUsage(Console.Error); return 2; }
                file = a;
                continue;
            }
            scriptArgs.Add(a);
        }
        if (file is null && code is null) { PrintUsage(Console.Error); return 2; }
        if (file is not null && !File.Exists(file)) { Console.Error.WriteLine($"norvale lua: no such file '{file}'"); return 2; }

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

    private static void PrintUsage(TextWriter to)
    {
        to.WriteLine("usage: norvale lua [--data-dir DIR] FILE [ARGS…]");
        to.WriteLine("       norvale lua [--data-dir DIR] -e CODE");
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
