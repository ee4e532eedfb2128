/*
 * Turns an assigned text asset into the detach configuration and writes the configuration back as
 * JSON under the content folder. Update parses a pending asset into cfg, and OnDisable saves cfg
 * to a file named after its resolution. Parse is static so that GameManager can read its own text
 * with the same options.
 */
using System.Text.Json;

namespace Norvale;

/// <summary>The detach configuration: groups of path prefixes whose files are downloaded on demand.</summary>
public class DetachCfg : Engine.Core.Component
{
    public sealed class SubConfig
    {
        public string name = "";
        public string[] pathHeader = [];
    }

    public sealed class MainConfig
    {
        public SubConfig[] cfg = [];
        public string resolution = "";
    }

    /// <summary>
    /// The configuration classes expose fields, which System.Text.Json skips unless told to include
    /// them.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    public Engine.Content.TextAsset? text;
    public MainConfig? cfg;
    public string record = "";

    /// <summary>The configuration in <paramref name="json"/>; null for "null"; a malformed text raises <see cref="JsonException"/>.</summary>
    public static MainConfig? Parse(string json) => JsonSerializer.Deserialize<MainConfig>(json, s_json);

    protected override void Update()
    {
        if (text is null) return;
        try { cfg = Parse(text.Text); }
        catch (JsonException e) { Util.LogError(e.Message + "json 配置有误:" + text.Text); }
        // Cleared after a failed parse too, so a malformed asset is logged once and cfg keeps its
        // earlier value.
        text = null;
    }

    protected override void OnDisable()
    {
        if (cfg is null || cfg.cfg.Length == 0 || string.IsNullOrEmpty(cfg.resolution)) return;
        if (PackagePath.Problem(cfg.resolution + ".txt") is not null || cfg.resolution.Contains('/')) return;
        string json = JsonSerializer.Serialize(cfg, s_json);
        // record holds the last JSON handed to the writer, so an unchanged configuration is not
        // written again.
        if (json == record) return;
        record = json;
        string folder = Engine.Device.Application.ContentPath.TrimEnd('/') + "/AppDetach/";
        Directory.CreateDirectory(folder);
        SafeFile.WriteAllText(folder + cfg.resolution + ".txt", json);
    }
}
