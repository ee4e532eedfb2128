using System.Reflection;
using Engine.Content;
using Engine.Core;
using Engine.Device;
using Engine.Hub;

namespace Norvale.App;

/// <summary>
/// Points the engine at the game's content shipped beside the program (built-in resources, scenes,
/// scripts, settings), registers the hub's Lua plug-in and loads the start scene, whose boot component
/// takes it from there. The packaged files (the streaming-assets folder the first run extracts from) are
/// `norvale pack` of the game folder, built on first use beside the program (<see cref="PackagedGame"/>).
/// Without an update server the scripts skip the update check (AppConst.PatchServer is "").
/// </summary>
public static class GameLauncher
{
    /// <summary>
    /// The game content folder: the folder the build copied when it is still there (a developer's checkout),
    /// else the copy shipped beside the program. Running the source means that script errors and tracebacks
    /// name the files the developer edits, not a build copy that the next build overwrites, and that edits to
    /// scripts and content show at the next start without a build.
    /// </summary>
    public static string GameDirectory => s_gameDirectory ??= SourceGameDirectory() ?? ShippedGameDirectory;

    private static string? s_gameDirectory;

    /// <summary>The copy of the game content that the build put beside the program.</summary>
    public static string ShippedGameDirectory => Path.Combine(AppContext.BaseDirectory, "game");

    /// <summary>The game folder the build copied, when it still exists with its scripts and scenes; else null.</summary>
    public static string? SourceGameDirectory()
    {
        var source = typeof(GameLauncher).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "NorvaleGameSource")?.Value;
        if (string.IsNullOrEmpty(source)) return null;
        return Directory.Exists(Path.Combine(source, "lua")) && Directory.Exists(Path.Combine(source, "scenes")) ? Path.GetFullPath(source) : null;
    }

    public static void Boot(World world) => Boot(world, GameDirectory);

    /// <summary>The folder and file name of the program's data folder, cache, log and input scripts.</summary>
    public const string Identifier = "norvale";

    /// <summary>Names the program to the engine (window title, data folder, log); every entry point does it first.</summary>
    public static void Identify() => Application.Identify(AppConst.AppName, Identifier);

    /// <summary>
    /// Names the game's layers and tags from its settings/project.json: the engine knows only its own
    /// layers, and the game's templates, scripts and host code name the rest.
    /// </summary>
    public static void LoadProjectSettings(string game)
    {
        var project = Path.Combine(game, "settings", "project.json");
        if (!File.Exists(project))
        {
            ProjectSettings.Reset(); // a game without settings names no layers: none of an earlier game's stay
            return;
        }
        try { ProjectSettings.Load(project); }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException) { Log.Error(e.Message); }
    }

    // Beside the program when its folder is writable, else in the system's temporary folder.
    private static string PackageFolder(string game, string? root)
    {
        root ??= PackageRootFor(game);
        if (root is not null) return PackagedGame.Ensure(game, root);
        try { return PackagedGame.Ensure(game, AppContext.BaseDirectory); }
        catch (UnauthorizedAccessException) { return PackagedGame.Ensure(game, TemporaryPackageRoot(game)); }
    }

    /// <summary>
    /// Where the packaged files of <paramref name="game"/> are built: null (beside the program) for the program's
    /// own game; a folder of its own in the system's temporary folder for any other (`play --game DIR`), so two
    /// game folders never repack each other's files.
    /// </summary>
    public static string? PackageRootFor(string game) =>
        SameFolder(game, GameDirectory) ? null : TemporaryPackageRoot(game);

    private static bool SameFolder(string a, string b) =>
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)) == Path.TrimEndingDirectorySeparator(Path.GetFullPath(b));

    /// <summary>Why <paramref name="folder"/> is not a game folder laid out like game/ (lua/, scenes/), or null when it is one.</summary>
    public static string? GameFolderProblem(string folder)
    {
        if (File.Exists(folder)) return $"'{folder}' is a file, not a game folder";
        if (!Directory.Exists(folder)) return $"'{folder}' does not exist";
        foreach (string part in new[] { "lua", "scenes" })
            if (!Directory.Exists(Path.Combine(folder, part)))
                return $"'{folder}' is not a game folder: it has no {part}/ folder (a game folder is laid out like game/: lua/, scenes/, settings/)";
        return null;
    }

    private static string TemporaryPackageRoot(string game)
    {
        string key = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Path.GetFullPath(game))))[..16];
        return Path.Combine(Path.GetTempPath(), "norvale-package-" + key);
    }

    // The key that update lists must be signed with comes with the program (the game folder), never from the
    // data folder that updates write into.
    private static void TrustUpdateKey(string game, LaunchOptions options)
    {
        try
        {
            if (options.UpdatePublicKey is { } pem) UpdateSignature.Trust(pem, "the demo update server's key");
            else UpdateSignature.TrustFile(Path.Combine(game, "settings", UpdateSignature.PublicKeyFile));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"update key: {e.Message}; no update will be accepted");
            UpdateSignature.Trust(null, "");
        }
        UpdateSignature.AllowUnsigned = DeploymentSettings.Current.AllowUnsignedUpdates;
    }

    /// <summary>
    /// Ends the run that <see cref="Boot(World, string, LaunchOptions)"/> started, in a fixed order: the scripts'
    /// OnApplicationQuit, the Lua state closed, the managers released, the facade cleared. The world's shut-down
    /// calls it once its objects are gone; a second call, or one without a run, does nothing.
    /// </summary>
    public static void ShutDown()
    {
        // The hub's own quit normally closed the state already; then this finds none and calls nothing.
        PluginHub.GetPlugin<LuaPlugin>()?.OnShutdown();
        AppFacade.TearDown();
    }

    public static void Boot(World world, string game) => Boot(world, game, LaunchOptions.Offline);

    public static void Boot(World world, string game, LaunchOptions options)
    {
        if (!Directory.Exists(game))
        {
            Log.Error($"no game content at {game}; the build copies game/ beside the program");
            Application.Quit(1);
            return;
        }
        Resources.ClearRoots();
        Resources.AddRoot(Path.Combine(game, "resources"));
        Resources.AddRoot(game);
        try { Application.StreamingAssetsPath = PackageFolder(game, options.PackageRoot); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or InvalidDataException)
        {
            Log.Error($"cannot build the packaged files of {game}: {e.Message}");
            Application.Quit(1);
            return;
        }
        AppConst.PatchServer = options.PatchServer ?? "";
        AppConst.PatchPathDic = new Dictionary<string, string> { ["Differ"] = "" };
        foreach (var (key, path) in options.PatchPaths) AppConst.PatchPathDic[key] = path;
        DeploymentSettings.GameDirectory = game;
        // No game server: the scripts see an empty address and stay offline.
        var (socketHost, socketPort) = options.GameServer is { } gs && PlayCommandParse.HostPort(gs) is { } hp ? hp : ("", 0);
        AppConst.SocketAddress = socketHost;
        AppConst.SocketPort = socketPort;
        if (options.AvatarServer is not null) AppConst.AvatarServer = options.AvatarServer;
        Util.ResetDataPath();
        TrustUpdateKey(game, options);

        LoadProjectSettings(game);

        PluginHub.Reset();
        AppFacade.Create();
        world.ShutDown += ShutDown;
        PluginHub.LoadSettings(Path.Combine(game, "settings", "hub.json"));
        var lua = PluginHub.Register<LuaPlugin>();
        lua.DataDirectory = Util.DataPath;
        lua.ScriptDirectories.Add(Path.Combine(game, "lua"));
        lua.ScriptDirectoriesFirst = options.Development;
        GameManager.ExtractAgainWhenPackageChanges = options.Development;

        try { SceneManager.LoadScene("start"); }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            Application.Quit(1);
        }
    }
}
