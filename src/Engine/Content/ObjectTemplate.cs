using System.Text.Json;

namespace Engine.Content;

/// <summary>
/// An object template: a JSON description of a tree of scene objects with their components and field
/// values. Each instantiation builds a fresh tree, so instances never share state.
/// <code>
/// { "name": "coin", "layer": "Default", "position": [0, 0, 0], "rotation": [0, 90, 0],
///   "components": [ { "type": "Spinner", "speed": 90, "target": { "ref": "body" } } ],
///   "children": [ { "name": "body" }, { "template": "Prefabs/shadow" } ] }
/// </code>
/// </summary>
public sealed class ObjectTemplate
{
    internal static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private ObjectTemplate(string source, JsonElement root)
    {
        Source = source;
        Root = root;
        Name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : Path.GetFileNameWithoutExtension(source);
    }

    /// <summary>The file the template came from, or "(memory)".</summary>
    public string Source { get; }

    public string Name { get; }

    internal JsonElement Root { get; }

    public static ObjectTemplate Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Parses template text; a syntax error names the line and column.</summary>
    public static ObjectTemplate Parse(string json, string source = "(memory)")
    {
        var root = ParseJson(json, source);
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentException(source, "$", $"expected an object describing a scene object, got {Describe(root)}");
        return new ObjectTemplate(source, root);
    }

    internal static JsonElement ParseJson(string json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, JsonOptions);
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new ContentException(source, $"line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}", "invalid JSON: " + FirstSentence(e.Message), e);
        }
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }

    internal static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string \"{Truncate(e.GetString()!)}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"the value {e.GetRawText()}",
        _ => "null",
    };

    private static string Truncate(string s) => s.Length > 40 ? s[..40] + "…" : s;

    /// <summary>Builds a new instance under <paramref name="parent"/> (at the scene root when null).</summary>
    public Core.SceneObject Instantiate(Core.Transform? parent = null) => TemplateBuilder.Build(this, parent);

    public override string ToString() => $"template {Name} ({Source})";
}
