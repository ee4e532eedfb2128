using Engine.Content;
using Engine.Core;

namespace Norvale;

/// <summary>
/// Loads a level scene beside the start scene and drops it again, so the managers, the Lua state and the
/// loading view of the start scene live on while levels come and go; and makes objects from templates.
/// </summary>
public static class LevelLoader
{
    /// <summary>Loads scenes/NAME.json additively; returns its handle. A missing or broken file throws.</summary>
    public static int Load(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("LevelLoader.Load needs a scene name", nameof(name));
        return SceneManager.LoadScene(name, LoadSceneMode.Additive).Handle;
    }

    /// <summary>
    /// Destroys every root object of the scene with that handle at once; returns how many. Not at the end of
    /// the frame: "Again" unloads a level and loads it anew in one click, and the new level's look-ups by name
    /// and its controllers (one registered per type) must not meet the old level's objects still standing.
    /// </summary>
    public static int Unload(int handle)
    {
        int count = 0;
        foreach (var root in World.Current.Roots.ToArray())
        {
            if (root.Scene.Handle != handle || root.IsDestroyed) continue;
            EngineObject.DestroyImmediate(root);
            count++;
        }
        return count;
    }

    /// <summary>The object template at a resource path (such as "Prefabs/panel_result"), or null when there is none.</summary>
    public static ObjectTemplate? Template(string path) => Resources.Load<ObjectTemplate>(path);

    /// <summary>The sprite of the image at a resource path (such as "Textures/title_en"), or null when there is none.</summary>
    public static Engine.Rendering.Sprite? Sprite(string path) => Resources.Load<Engine.Rendering.Sprite>(path);

    /// <summary>A new object from the template at <paramref name="path"/> under <paramref name="parent"/> (a root when null).</summary>
    public static SceneObject Spawn(string path, Transform? parent)
    {
        var template = Template(path) ?? throw new ContentException(path, "$", $"no object template '{path}' to spawn");
        var obj = Objects.Instantiate(template);
        if (parent != null) obj.Transform.SetParent(parent, false);
        return obj;
    }
}
