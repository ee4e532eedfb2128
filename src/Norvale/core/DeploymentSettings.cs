using System.Text.Json;
using Engine.Core;
using Engine.Device;

namespace Norvale;

/// <summary>
/// Settings of a deployment rather than of the code: server address placeholders, the error-report
/// web-hooks and their tokens, the legal pages, and the settings-encryption key. Read, in order of
/// precedence, from NORVALE_* environment variables, the data folder's "deployment.json" and the game's
/// "settings/deployment.json". Tokens and keys are secrets: nothing here is ever written to the log.
/// </summary>
public sealed class DeploymentSettings
{
    public string SocketAddress { get; init; } = "192.168.1.100";
    public int SocketPort { get; init; } = 10000;
    public string AccountServer { get; init; } = "192.168.1.100:8080";
    public string AvatarServer { get; init; } = "http://127.0.0.1:0/";
    public string PatchServer { get; init; } = "http://127.0.0.1:0/";

    /// <summary>The general report web-hook: its address without the token, and the token appended to it.</summary>
    public string ReportHookUrl { get; init; } = "";
    public string ReportHookToken { get; init; } = "";
    /// <summary>The error-log web-hook, likewise.</summary>
    public string ErrorHookUrl { get; private set; } = "";
    public string ErrorHookToken { get; private set; } = "";

    public string PrivacyPolicyUrl { get; init; } = "https://norvale.invalid/privacy";
    public string UserAgreementUrl { get; init; } = "https://norvale.invalid/agreement";

    /// <summary>
    /// Development only: accept update lists that carry no signature (a present signature must still match the
    /// game's key). Every update check warns while it is on. "true", "1" or "yes".
    /// </summary>
    public bool AllowUnsignedUpdates { get; init; }

    /// <summary>The key (32 characters, used as UTF-8 bytes) and IV (Base64 of 16 bytes) of encrypted settings.</summary>
    public string CryptoKey { get; init; } = DevelopmentCryptoKey;
    public string CryptoIv { get; init; } = DevelopmentCryptoIv;

    /// <summary>The key of encrypted settings built into the program: public, so fit for development only.</summary>
    public const string DevelopmentCryptoKey = "PqR7sT2uVw9xYz4AbC6dEf8gHi1jKl3m";

    /// <summary>The IV of encrypted settings built into the program: public, so fit for development only.</summary>
    public const string DevelopmentCryptoIv = "Hq3LmZp8Rt1VwXy5Ab7CdE==";

    /// <summary>True when encrypted settings would use the built-in key or IV, which anyone can read in the program.</summary>
    public bool UsesDevelopmentCrypto => CryptoKey == DevelopmentCryptoKey || CryptoIv == DevelopmentCryptoIv;

    /// <summary>What tells a deployment to use a key of its own.</summary>
    public const string DevelopmentCryptoAdvice =
        "set CryptoKey (32 characters) and CryptoIv (Base64 of 16 bytes) in settings/deployment.json or as NORVALE_CRYPTO_KEY and NORVALE_CRYPTO_IV";

    private static DeploymentSettings? s_current;

    /// <summary>The settings in force; read on first use.</summary>
    public static DeploymentSettings Current
    {
        get => s_current ??= Load();
        set => s_current = value;
    }

    /// <summary>The game folder whose settings/deployment.json is read; set by the host before first use.</summary>
    public static string? GameDirectory { get; set; }

    public static DeploymentSettings Load() => Load(GameDirectory, Application.PersistentDataPath);

    /// <summary>
    /// The settings a package of <paramref name="gameDirectory"/> carries: its settings/deployment.json and the
    /// NORVALE_* variables of the building environment (no data folder is involved).
    /// </summary>
    public static DeploymentSettings LoadPackaged(string gameDirectory) => Load(gameDirectory, dataDirectory: null);

    private static DeploymentSettings Load(string? gameDirectory, string? dataDirectory)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (gameDirectory is not null) ReadFile(Path.Combine(gameDirectory, "settings", "deployment.json"), values);
        if (dataDirectory is not null) ReadFile(Path.Combine(dataDirectory, "deployment.json"), values);
        foreach (var property in typeof(DeploymentSettings).GetProperties())
        {
            var env = Environment.GetEnvironmentVariable("NORVALE_" + ToEnvName(property.Name));
            if (!string.IsNullOrEmpty(env)) values[property.Name] = env;
        }
        return FromValues(values);
    }

    internal static DeploymentSettings FromValues(IReadOnlyDictionary<string, string> v)
    {
        var d = new DeploymentSettings();
        string S(string name, string fallback) => v.TryGetValue(name, out var s) ? s : fallback;
        int port = d.SocketPort;
        if (v.TryGetValue(nameof(SocketPort), out var p) && (!int.TryParse(p, out port) || port is < 0 or > 65535))
        {
            Log.Warning($"deployment setting SocketPort '{p}' is not a port number; using {d.SocketPort}");
            port = d.SocketPort;
        }
        return new DeploymentSettings
        {
            SocketAddress = S(nameof(SocketAddress), d.SocketAddress),
            SocketPort = port,
            AccountServer = S(nameof(AccountServer), d.AccountServer),
            AvatarServer = S(nameof(AvatarServer), d.AvatarServer),
            PatchServer = S(nameof(PatchServer), d.PatchServer),
            ReportHookUrl = S(nameof(ReportHookUrl), d.ReportHookUrl),
            ReportHookToken = S(nameof(ReportHookToken), d.ReportHookToken),
            ErrorHookUrl = S(nameof(ErrorHookUrl), d.ErrorHookUrl),
            ErrorHookToken = S(nameof(ErrorHookToken), d.ErrorHookToken),
            PrivacyPolicyUrl = S(nameof(PrivacyPolicyUrl), d.PrivacyPolicyUrl),
            UserAgreementUrl = S(nameof(UserAgreementUrl), d.UserAgreementUrl),
            CryptoKey = S(nameof(CryptoKey), d.CryptoKey),
            CryptoIv = S(nameof(CryptoIv), d.CryptoIv),
            AllowUnsignedUpdates = Flag(v, nameof(AllowUnsignedUpdates)),
        };
    }

    /// <summary>These settings with another error-log web-hook (a development server's own).</summary>
    public DeploymentSettings WithErrorHook(string url, string token)
    {
        var copy = (DeploymentSettings)MemberwiseClone();
        copy.ErrorHookUrl = url;
        copy.ErrorHookToken = token;
        return copy;
    }

    private static bool Flag(IReadOnlyDictionary<string, string> v, string name)
    {
        if (!v.TryGetValue(name, out var text)) return false;
        switch (text.Trim().ToLowerInvariant())
        {
            case "true" or "1" or "yes": return true;
            case "false" or "0" or "no" or "": return false;
            default:
                Log.Warning($"deployment setting {name} '{text}' is not true or false; it stays off");
                return false;
        }
    }

    private static void ReadFile(string path, Dictionary<string, string> into)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("expected an object of setting names and values");
            foreach (var p in doc.RootElement.EnumerateObject())
                into[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Error($"deployment settings {path} ignored: {e.Message}");
        }
    }

    private static string ToEnvName(string property)
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < property.Length; i++)
        {
            if (i > 0 && char.IsUpper(property[i]) && !char.IsUpper(property[i - 1])) sb.Append('_');
            sb.Append(char.ToUpperInvariant(property[i]));
        }
        return sb.ToString();
    }
}
