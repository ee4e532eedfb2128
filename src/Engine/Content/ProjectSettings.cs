using System.Text.Json;
using Engine.Core;

namespace Engine.Content;

/// <summary>
/// The game's project settings file: layer names and tags.
/// <code>{ "layers": { "14": "Boss" }, "tags": [ "Player", "Pickup" ] }</code>
/// Named layers replace the built-in name of their slot; other slots keep theirs.
/// </summary>
public static class ProjectSettings
{
    private static readonly List<string> s_tags = [SceneObject.Untagged, "Player", "MainCamera"];

    public static IReadOnlyList<string> Tags => s_tags;

    public static void Load(string path)
    {
        var root = ObjectTemplate.ParseJson(File.ReadAllText(path), path);
        var reader = new ValueReader(path, _ => null);
        if (root.ValueKind != JsonValueKind.Object) throw reader.Expected("$", "an object", root);
        if (root.TryGetProperty("layers", out var layers))
        {
            if (layers.ValueKind != JsonValueKind.Object) throw reader.Expected("$.layers", "an object of index → name", layers);
            foreach (var p in layers.EnumerateObject())
            {
                if (!int.TryParse(p.Name, out int index) || (uint)index >= LayerMask.LayerCount)
                    throw new ContentException(path, $"$.layers.{p.Name}", "layer keys are indices 0..31");
                LayerMask.SetLayerName(index, (string?)reader.Read(p.Value, typeof(string), $"$.layers.{p.Name}") ?? "");
            }
        }
        if (root.TryGetProperty("tags", out var tags))
            foreach (var tag in (string[])reader.Read(tags, typeof(string[]), "$.tags")!)
                if (!s_tags.Contains(tag)) s_tags.Add(tag);
    }
}
