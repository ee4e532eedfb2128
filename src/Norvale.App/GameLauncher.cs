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
    /// <summary>The game content folder shipped with the program.</summary>
    public static string GameDirectory => Path.Combine(AppContext.BaseDirectory, "game");

    public static void Boot(World world) => Boot(world, GameDirectory);

    // Beside the program when its folder is writable, else in the system's temporary folder.
    private static string PackageFolder(string game, string? root)
    {
        if (root is not null) return PackagedGame.Ensure(game, root);
        try { return PackagedGame.Ensure(game, AppContext.BaseDirectory); }
        catch (UnauthorizedAccessException)
        {
            string key = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Path.GetFullPath(game))))[..16];
            return PackagedGame.Ensure(game, Path.Combine(Path.GetTempPath(), "norvale-package-" + key));
        }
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
        Util.ResetDataPath();

        var project = Path.Combine(game, "settings", "project.json");
        if (File.Exists(project))
        {
            try { ProjectSettings.Load(project); }
            catch (ContentException e) { Log.Error(e.Message); }
        }

        PluginHub.Reset();
        AppFacade.Reset();
        PluginHub.LoadSettings(Path.Combine(game, "settings", "hub.json"));
        var lua = PluginHub.Register<LuaPlugin>();
        lua.DataDirectory = Util.DataPath;
        lua.ScriptDirectories.Add(Path.Combine(game, "lua"));

        try { SceneManager.LoadScene("start"); }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            Application.Quit(1);
        }
    }
}
