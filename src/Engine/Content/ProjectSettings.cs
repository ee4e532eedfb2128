using System.Text.Json;
using Engine.Core;

namespace Engine.Content;

/// <summary>
/// The game's project settings file: layer names and tags.
/// <code>{ "layers": { "14": "Boss" }, "tags": [ "Player", "Pickup" ] }</code>
/// Named layers replace the built-in name of their slot; other slots keep theirs. The names are those of the
/// project loaded last: loading one replaces what an earlier project named (a process that boots another
/// game does not keep the first one's layers and tags), and a file with a mistake changes nothing.
/// </summary>
public static class ProjectSettings
{
    private static readonly string[] DefaultTags = [SceneObject.Untagged, "Player", "MainCamera"];
    private static readonly List<string> s_tags = [.. DefaultTags];

    public static IReadOnlyList<string> Tags => s_tags;

    /// <summary>Back to the engine's own layers and tags, as before any project was loaded.</summary>
    public static void Reset()
    {
        LayerMask.ResetToBuiltIn();
        s_tags.Clear();
        s_tags.AddRange(DefaultTags);
    }

    public static void Load(string path)
    {
        var root = ObjectTemplate.ParseJson(File.ReadAllText(path), path);
        var reader = new ValueReader(path, _ => null);
        if (root.ValueKind != JsonValueKind.Object) throw reader.Expected("$", "an object", root);
        // Everything is read before anything is applied, so a mistake leaves the names as they were.
        var layerNames = new List<(int Index, string Name)>();
        if (root.TryGetProperty("layers", out var layers))
        {
            if (layers.ValueKind != JsonValueKind.Object) throw reader.Expected("$.layers", "an object of index → name", layers);
            foreach (var p in layers.EnumerateObject())
            {
                if (!int.TryParse(p.Name, out int index) || (uint)index >= LayerMask.LayerCount)
                    throw new ContentException(path, $"$.layers.{p.Name}", "layer keys are indices 0..31");
                layerNames.Add((index, (string?)reader.Read(p.Value, typeof(string), $"$.layers.{p.Name}") ?? ""));
            }
        }
        string[] tags = root.TryGetProperty("tags", out var t) ? (string[])reader.Read(t, typeof(string[]), "$.tags")! : [];

        Reset();
        foreach (var (index, name) in layerNames) LayerMask.SetLayerName(index, name);
        foreach (var tag in tags)
            if (!s_tags.Contains(tag)) s_tags.Add(tag);
    }
}
