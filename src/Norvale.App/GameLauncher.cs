using Engine.Content;
using Engine.Core;
using Engine.Device;

namespace Norvale.App;

/// <summary>Points the engine at the game's content shipped beside the program and loads the start scene.</summary>
public static class GameLauncher
{
    /// <summary>The game content folder shipped with the program.</summary>
    public static string GameDirectory => Path.Combine(AppContext.BaseDirectory, "game");

    public static void Boot(World world)
    {
        var game = GameDirectory;
        if (!Directory.Exists(game))
        {
            Log.Error($"no game content at {game}; the build copies game/ beside the program");
            return;
        }
        Resources.ClearRoots();
        Resources.AddRoot(game);
        Application.StreamingAssetsPath = game;
        var settings = Path.Combine(game, "settings", "project.json");
        if (File.Exists(settings))
        {
            try { ProjectSettings.Load(settings); }
            catch (ContentException e) { Log.Error(e.Message); }
        }
        if (File.Exists(Path.Combine(game, "scenes", "start.json")))
        {
            try { SceneManager.LoadScene("start"); }
            catch (ContentException e) { Log.Error(e.Message); }
        }
    }
}
