using System.Text.Json;
using Engine.Core;

namespace Engine.Content;

/// <summary>
/// Loads scene files: JSON with a name and the root objects, in the template format.
/// <code>{ "name": "start", "objects": [ { "name": "GameManager", "components": [ … ] } ] }</code>
/// A single load destroys the previous scene's objects except those kept across loads.
/// Scenes are found as "scenes/NAME.json" in the resource folders, or by file path.
/// </summary>
public static class SceneManager
{
    public static Scene ActiveScene => World.Current.ActiveScene;

    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => World.Current.SceneLoaded += value;
        remove => World.Current.SceneLoaded -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => World.Current.SceneUnloaded += value;
        remove => World.Current.SceneUnloaded -= value;
    }

    public static event Action<Scene, Scene>? ActiveSceneChanged
    {
        add => World.Current.ActiveSceneChanged += value;
        remove => World.Current.ActiveSceneChanged -= value;
    }

    /// <summary>Loads a scene now. Throws <see cref="ContentException"/> when the file is missing or broken.</summary>
    public static Scene LoadScene(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var file = Locate(nameOrPath) ?? throw new ContentException(nameOrPath, "$", $"no scene '{nameOrPath}' (looked for scenes/{nameOrPath}.json in {string.Join(", ", Resources.Roots)})");
        return LoadSceneText(File.ReadAllText(file), file, mode);
    }

    /// <summary>Loads a scene in the next frame; the returned operation completes when its objects are awake.</summary>
    public static AsyncOperation LoadSceneAsync(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation();
        var world = World.Current;
        void OnNextFrame()
        {
            world.AfterUpdates -= OnNextFrame;
            try { LoadScene(nameOrPath, mode); }
            catch (ContentException e) { Log.Error(e.Message); }
            op.Complete();
        }
        world.AfterUpdates += OnNextFrame;
        return op;
    }

    public static Scene LoadSceneText(string json, string source, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var root = ObjectTemplate.ParseJson(json, source);
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects))
            throw new ContentException(source, "$", "expected a scene: an object with \"objects\"");
        string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : Path.GetFileNameWithoutExtension(source);

        var world = World.Current;
        var previous = world.ActiveScene;
        if (mode == LoadSceneMode.Single)
        {
            world.UnloadActiveScene();
            world.RaiseSceneUnloaded(previous);
        }
        var scene = new Scene(name, source, world.NewSceneHandle());
        world.ActiveScene = scene;
        try { TemplateBuilder.BuildScene(source, objects); }
        catch
        {
            // A half-built scene is worse than none: drop what was made.
            foreach (var obj in world.Roots.ToArray()) if (obj.Scene.Handle == scene.Handle) EngineObject.DestroyImmediate(obj);
            throw;
        }
        if (mode == LoadSceneMode.Single) world.RaiseActiveSceneChanged(previous, scene);
        world.RaiseSceneLoaded(scene, mode);
        return scene;
    }

    private static string? Locate(string nameOrPath)
    {
        if (nameOrPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase) && File.Exists(nameOrPath)) return Path.GetFullPath(nameOrPath);
        foreach (var root in Resources.Roots)
        {
            var candidate = Path.Combine(root, "scenes", nameOrPath + ".json");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
