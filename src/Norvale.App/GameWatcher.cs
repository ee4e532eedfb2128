using System.Diagnostics;
using Engine.Content;
using Engine.Core;
using Engine.Hub;

namespace Norvale.App;

/// <summary>
/// `play --watch`: looks at the game folder a few times a second. A changed script of lua/ is reloaded in the
/// running state (see <see cref="LuaPlugin.ReloadScript"/>); a changed scene or template (scenes/, resources/)
/// reloads the active scene with the templates read again. A reload that fails keeps the old code and reports
/// the error as any script error is reported (the log, and in a window the error over the game).
/// </summary>
public sealed class GameWatcher : Component
{
    private const double PollSeconds = 0.1;
    private static readonly string[] Watched = ["lua", "scenes", "resources"];

    private readonly Stopwatch _sincePoll = Stopwatch.StartNew();
    private string _game = "";
    private Dictionary<string, (long Time, long Size)> _seen = new(StringComparer.Ordinal);

    /// <summary>Starts watching <paramref name="game"/> from an object that lives across scene loads.</summary>
    public static GameWatcher Start(string game)
    {
        var obj = new SceneObject("GameWatcher");
        SceneObject.DontDestroyOnLoad(obj);
        var watcher = obj.AddComponent<GameWatcher>();
        watcher._game = Path.GetFullPath(game);
        watcher._seen = watcher.Snapshot();
        Log.Write(LogLevel.Info, $"watch: reloading what changes in {watcher._game} ({string.Join("/, ", Watched)}/)", evenWhenDisabled: true);
        return watcher;
    }

    protected override void Update()
    {
        if (_sincePoll.Elapsed.TotalSeconds < PollSeconds) return;
        _sincePoll.Restart();
        var now = Snapshot();
        var changed = now.Where(kv => !_seen.TryGetValue(kv.Key, out var before) || before != kv.Value).Select(kv => kv.Key).Order(StringComparer.Ordinal).ToList();
        _seen = now;
        if (changed.Count == 0) return;

        bool reloadScene = false;
        foreach (string rel in changed)
        {
            if (rel.StartsWith("lua/", StringComparison.Ordinal) && rel.EndsWith(".lua", StringComparison.Ordinal)) ReloadScript(rel);
            else if (rel.EndsWith(".json", StringComparison.Ordinal)) reloadScene = true;
        }
        if (reloadScene) ReloadScene(changed.First(r => r.EndsWith(".json", StringComparison.Ordinal)));
    }

    private void ReloadScript(string rel)
    {
        var lua = PluginHub.GetPlugin<LuaPlugin>();
        if (lua is null) return;
        string? error = lua.ReloadScript(Path.Combine(_game, rel));
        if (error is null)
        {
            Log.Write(LogLevel.Info, $"watch: reloaded {rel}", evenWhenDisabled: true);
            return;
        }
        string where = $"watch: {rel} was not reloaded (the old code goes on running)";
        Log.Error($"{where}: {error}");
        Engine.Lua.ScriptErrors.Report(where, new Engine.Lua.LuaException(error));
    }

    private static void ReloadScene(string rel)
    {
        string scene = SceneManager.ActiveScene.Name;
        Log.Write(LogLevel.Info, $"watch: {rel} changed; reloading the scene '{scene}'", evenWhenDisabled: true);
        // Templates are cached once read, by the resources and by the object pool.
        Resources.UnloadUnusedAssets();
        ObjectPool.Reset();
        try { SceneManager.LoadScene(scene); }
        catch (ContentException e) { Log.Error($"watch: the scene '{scene}' was not reloaded: {e.Message}"); }
    }

    private Dictionary<string, (long, long)> Snapshot()
    {
        var files = new Dictionary<string, (long, long)>(StringComparer.Ordinal);
        foreach (string part in Watched)
        {
            string dir = Path.Combine(_game, part);
            if (!Directory.Exists(dir)) continue;
            foreach (string file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                var info = new FileInfo(file);
                if (!info.Exists) continue;
                files[Path.GetRelativePath(_game, file).Replace(Path.DirectorySeparatorChar, '/')] = (info.LastWriteTimeUtc.Ticks, info.Length);
            }
        }
        return files;
    }
}
