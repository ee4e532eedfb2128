/*
 * Turns the JSON settings file into an object that PluginHub holds and serves. Load checks the
 * shared top-level fields by hand, so one of the wrong kind falls back to its default, but it
 * keeps each plug-in's record as raw JSON. PluginHub.GetConfig converts such a record to the
 * plug-in's own type only when asked.
 */
using System.Text.Json;
using Engine.Core;

namespace Engine.Hub;

/// <summary>
/// The hub's settings file of the game ("settings/hub.json"):
/// <code>{ "showTosInGame": false, "rewardedAdTypes": [], "appData": { "channel": "base", "channelId": "0" },
///   "plugins": { "GamePlugin": { … the plug-in's configuration record … } } }</code>
/// </summary>
public sealed class HubSettings
{
    /// <summary>
    /// PluginHub.GetConfig reads the plug-in records with these; without IncludeFields the public
    /// fields of LuaPluginSettings would keep their defaults.
    /// </summary>
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public bool ShowTosInGame { get; init; }
    public IReadOnlyList<string> RewardedAdTypes { get; init; } = [];
    public IReadOnlyDictionary<string, string> AppData { get; init; } = new Dictionary<string, string>();
    internal IReadOnlyDictionary<string, JsonElement> Plugins { get; init; } = new Dictionary<string, JsonElement>();

    public static HubSettings Load(string path)
    {
        if (!File.Exists(path)) return new HubSettings();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("expected an object");
            var appData = new Dictionary<string, string>();
            // Non-string values keep their JSON text, so the number 5 is stored as "5"; a repeated
            // name keeps its last value.
            if (root.TryGetProperty("appData", out var ad) && ad.ValueKind == JsonValueKind.Object)
                foreach (var p in ad.EnumerateObject()) appData[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            var plugins = new Dictionary<string, JsonElement>();
            // Cloned because doc is disposed when Load returns, while GetConfig reads these
            // elements later.
            if (root.TryGetProperty("plugins", out var pl) && pl.ValueKind == JsonValueKind.Object)
                foreach (var p in pl.EnumerateObject()) plugins[p.Name] = p.Value.Clone();
            return new HubSettings
            {
                ShowTosInGame = root.TryGetProperty("showTosInGame", out var tos) && tos.ValueKind == JsonValueKind.True,
                RewardedAdTypes = root.TryGetProperty("rewardedAdTypes", out var ads) && ads.ValueKind == JsonValueKind.Array
                    ? ads.EnumerateArray().Where(a => a.ValueKind == JsonValueKind.String).Select(a => a.GetString()!).ToArray()
                    : [],
                AppData = appData,
                Plugins = plugins,
            };
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            // One syntax error discards the whole file, valid parts included; the exception thrown
            // above for a non-object root ends here too.
            Log.Error($"hub settings {path} ignored: {e.Message}");
            return new HubSettings();
        }
    }
}
