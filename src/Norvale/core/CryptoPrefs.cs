using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine.Settings;

namespace Norvale;

/// <summary>
/// Persistent settings with hidden names and values: each key is stored under the MD5 of its name, each
/// value as Base64 of its AES-256-CBC encryption (zero padding). The key and IV are deployment settings.
/// </summary>
public class CryptoPrefs
{
    private static readonly string sKEY = DeploymentSettings.Current.CryptoKey;
    private static readonly string sIV = DeploymentSettings.Current.CryptoIv;

    private static int s_warned;

    // Values written with the built-in pair can be read by anyone who has the program: fine while developing,
    // a leak in a release. Said once per run, on the device log that a release run keeps.
    static CryptoPrefs() => WarnIfDevelopmentKey();

    /// <summary>Logs one warning per run when the key or IV in use is the built-in one (the game's boot asks at once).</summary>
    public static void WarnIfDevelopmentKey()
    {
        if (DevelopmentKeyWarning(sKEY, sIV) is { } warning && Interlocked.Exchange(ref s_warned, 1) == 0) Util.LogWarning(warning);
    }

    /// <summary>The warning a run gives when <paramref name="key"/> or <paramref name="iv"/> is the built-in one; else null.</summary>
    public static string? DevelopmentKeyWarning(string key, string iv) =>
        key == DeploymentSettings.DevelopmentCryptoKey || iv == DeploymentSettings.DevelopmentCryptoIv
            ? "encrypted settings use the built-in development key and IV, which anyone can read in the program; for a release " + DeploymentSettings.DevelopmentCryptoAdvice
            : null;

    public static string GetHash(string key)
    {
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(key));
        var sb = new StringBuilder(32);
        foreach (var b in hash) sb.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    public static string Encrypt(string rawString)
    {
        using var aes = CreateCipher();
        var bytes = Encoding.UTF8.GetBytes(rawString);
        return Convert.ToBase64String(aes.EncryptCbc(bytes, aes.IV, PaddingMode.Zeros));
    }

    public static string Decrypt(string encString)
    {
        using var aes = CreateCipher();
        var data = Convert.FromBase64String(encString);
        if (data.Length % 16 != 0) throw new CryptographicException($"encrypted value is {data.Length} bytes, not a whole number of 16-byte blocks");
        var plain = aes.DecryptCbc(data, aes.IV, PaddingMode.None);
        return Encoding.UTF8.GetString(plain).TrimEnd('\0');
    }

    public static void SetInt(string key, int val) => PlayerPrefs.SetString(GetHash(key), Encrypt(val.ToString(CultureInfo.InvariantCulture)));
    public static void SetFloat(string key, float val) => PlayerPrefs.SetString(GetHash(key), Encrypt(val.ToString(CultureInfo.InvariantCulture)));
    public static void SetString(string key, string val) => PlayerPrefs.SetString(GetHash(key), Encrypt(val));

    public static string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(defaultValue);
        var stored = PlayerPrefs.GetString(GetHash(key), defaultValue);
        return string.Equals(stored, defaultValue, StringComparison.Ordinal) ? stored : Decrypt(stored);
    }

    public static int GetInt(string key, int defaultValue) =>
        int.TryParse(GetString(key, defaultValue.ToString(CultureInfo.InvariantCulture)), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    public static float GetFloat(string key, float defaultValue) =>
        float.TryParse(GetString(key, defaultValue.ToString(CultureInfo.InvariantCulture)), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0f;

    public static bool HasKey(string key) => PlayerPrefs.HasKey(GetHash(key));
    public static void DeleteKey(string key) => PlayerPrefs.DeleteKey(GetHash(key));
    public static void DeleteAll() => PlayerPrefs.DeleteAll();
    public static void Save() => PlayerPrefs.Save();

    private static Aes CreateCipher()
    {
        var key = Encoding.UTF8.GetBytes(sKEY);
        if (key.Length is not (16 or 24 or 32))
            throw new CryptographicException($"the settings key must be 16, 24 or 32 bytes of UTF-8, not {key.Length}");
        byte[] iv;
        try { iv = Convert.FromBase64String(sIV); }
        catch (FormatException) { throw new CryptographicException("the settings IV is not Base64"); }
        if (iv.Length != 16) throw new CryptographicException($"the settings IV must decode to 16 bytes, not {iv.Length}");
        var aes = Aes.Create();
        aes.Key = key;
        aes.IV = iv;
        return aes;
    }
}
