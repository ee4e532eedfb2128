using Engine.Content;
using Engine.Core;
using Engine.Device;
using Engine.Hub;

namespace Norvale.App;

/// <summary>
/// Points the engine at the game's content shipped beside the program (built-in resources, scenes,
/// scripts, settings), registers the hub's Lua plug-in and loads the start scene, whose boot component
/// takes it from there.
/// </summary>
public static class GameLauncher
{
    /// <summary>The game content folder shipped with the program.</summary>
    public static string GameDirectory => Path.Combine(AppContext.BaseDirectory, "game");

    public static void Boot(World world) => Boot(world, GameDirectory);

    public static void Boot(World world, string game)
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
        Application.StreamingAssetsPath = game;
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
