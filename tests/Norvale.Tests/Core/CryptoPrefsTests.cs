/*
 * Checks the encrypted settings by writing through CryptoPrefs and then looking both through it
 * and straight into the PlayerPrefs store beneath it. GetHash links the two views: it gives the
 * name under which a key is stored, so a test can read the raw value or plant one that CryptoPrefs
 * did not write.
 */
using Engine.Settings;
using Norvale;

namespace Norvale.Tests.Core;

[Collection(WorldCollection.Name)]
public sealed class CryptoPrefsTests
{
    /// <summary>
    /// xUnit builds the class anew for each test, so no key written by one test is found by the
    /// next.
    /// </summary>
    public CryptoPrefsTests() => PlayerPrefs.Store = new PrefsStore();

    [Fact]
    public void Values_round_trip_under_hashed_names_and_never_appear_in_the_clear()
    {
        CryptoPrefs.SetInt("cutscene1", 1);
        CryptoPrefs.SetFloat("volume", 0.5f);
        CryptoPrefs.SetString("name", "诺瓦勒 knight");
        Assert.Equal(1, CryptoPrefs.GetInt("cutscene1", 0));
        Assert.Equal(0.5f, CryptoPrefs.GetFloat("volume", 0));
        Assert.Equal("诺瓦勒 knight", CryptoPrefs.GetString("name", ""));
        Assert.True(CryptoPrefs.HasKey("cutscene1"));

        var stored = PlayerPrefs.Store.All();
        Assert.All(stored, e => Assert.Matches("^[0-9a-f]{32}$", e.Key));
        Assert.DoesNotContain(stored, e => e.Value.Text!.Contains("knight"));
        Assert.Equal(CryptoPrefs.GetHash("cutscene1"), Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("cutscene1"u8)));

        CryptoPrefs.DeleteKey("cutscene1");
        Assert.False(CryptoPrefs.HasKey("cutscene1"));
    }

    [Fact]
    public void Defaults_and_edge_values()
    {
        Assert.Equal(5, CryptoPrefs.GetInt("never", 5));
        Assert.False(CryptoPrefs.HasKey("cutscene1"));

        CryptoPrefs.SetString("empty", "");
        // The raw read gives "" and not "missing": an empty string is stored under its hashed name
        // as it is.
        Assert.Equal("", PlayerPrefs.GetString(CryptoPrefs.GetHash("empty"), "missing"));
        Assert.Equal("", CryptoPrefs.GetString("empty", "x"));

        // A stored value that equals the default is returned without decrypting.
        PlayerPrefs.SetString(CryptoPrefs.GetHash("raw"), "x");
        Assert.Equal("x", CryptoPrefs.GetString("raw", "x"));

        CryptoPrefs.SetString("word", "abc");
        Assert.Equal(0, CryptoPrefs.GetInt("word", 9)); // not a number: 0, not the default

        // Zero characters at the end of a value are lost on the way back.
        CryptoPrefs.SetString("nul", "a\0\0");
        Assert.Equal("a", CryptoPrefs.GetString("nul", ""));

        // This text differs from the default, so it does get decoded, and the failure reaches the
        // caller instead of turning into the default.
        PlayerPrefs.SetString(CryptoPrefs.GetHash("junk"), "not base64!");
        Assert.ThrowsAny<FormatException>(() => CryptoPrefs.GetString("junk", ""));
    }
}
