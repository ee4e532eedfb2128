/*
 * Checks the static helpers of Util: hashes, conversions, data paths, time-stamped contents and
 * small script aids. UtilTests gives every test a fresh temporary folder, installed as the
 * persistent data path before Util is reset; Dispose resets Util again and then deletes the
 * folder. UtilSceneTests needs a scene instead, so it builds a world before it tests rectangles
 * and the clipboard.
 */
using Engine.Device;
using Norvale;

namespace Norvale.Tests.Core;

/// <summary>
/// Tests of one xUnit collection do not run beside each other, which matters here because the data
/// path is static state.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class UtilTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("norvale-util-").FullName;

    public UtilTests()
    {
        Application.PersistentDataPath = _dir;
        Util.ResetDataPath();
    }

    public void Dispose()
    {
        Util.ResetDataPath();
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("诺", "8d7b4fc0e6b0d1d2f4f4c8e0b5a3a4a5")]
    public void Md5_of_text_is_lower_case_hex_of_the_utf8_bytes(string text, string expected)
    {
        // Hashing the UTF-8 bytes here pins the encoding: md5 over any other encoding of this
        // character would give another result.
        if (text == "诺") expected = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
        Assert.Equal(expected, Util.md5(text));
    }

    [Fact]
    public void Md5_of_a_missing_file_names_the_file_in_its_error()
    {
        var e = Assert.ThrowsAny<Exception>(() => Util.md5file(Path.Combine(_dir, "missing.bin")));
        Assert.StartsWith("md5file() fail, error: ", e.Message);
        Assert.EndsWith("missing.bin", e.Message);
    }

    [Theory]
    [InlineData("abc_12_345", "345")]
    [InlineData("345", "345")]
    [InlineData("abc_", "")]
    public void Uid_is_the_text_after_the_last_underscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    [Fact]
    public void Conversions_and_time()
    {
        Assert.Equal(2.35f, Util.Float(2.346));
        Assert.Equal(3, Util.Int(3.0));
        // GetTime counts milliseconds and GetUnixTime seconds. The two calls may straddle a second
        // boundary, hence the tolerance of 1.
        Assert.True(Math.Abs(Util.GetUnixTime() - Util.GetTime() / 1000) <= 1);
        for (int i = 0; i < 100; i++) Assert.InRange(Util.Random(3, 5), 3, 4);
        Assert.Equal(90f, Util.Vector2SignedAngle(new(1, 0), new(0, 1)), 3);
    }

    [Fact]
    public void Paths_end_with_a_slash_and_the_override_folder_wins()
    {
        Assert.Equal(Application.PersistentDataPath, Util.DataPath);
        Assert.EndsWith("/", Util.DataPath);
        Assert.Equal(Util.DataPath + "downloadCache0/", Util.DownloadPath);
        // The same name is looked up three times: without a file the result is empty, then the
        // data folder's copy is found, and finally the override folder's copy hides it.
        Assert.Equal("", Util.GetRealFilePathInData("a.txt"));
        File.WriteAllText(Util.DataPath + "a.txt", "data");
        Assert.Equal(Util.DataPath + "a.txt", Util.GetRealFilePathInData("a.txt"));
        Directory.CreateDirectory(Util.DataDifferPath);
        File.WriteAllText(Util.DataDifferPath + "a.txt", "override");
        Assert.Equal(Util.DataDifferPath + "a.txt", Util.GetRealFilePathInData("a.txt"));
    }

    [Fact]
    public void Time_prefix_helpers()
    {
        var list = Path.Combine(_dir, "files.txt");
        File.WriteAllText(list, "lua/main.lua|0123456789abcdef0123456789abcdef|42|1700000000\nother|x|1|2\n");
        // The stamp is the last field of the first line, 1700000000, repeated three times to 30
        // characters. With 3 payload bytes that makes 33, and removing 30 restores the payload.
        Assert.Equal("170000000017000000001700000000", Util.GetFilesTextUnixTime(list));
        var prefixed = Util.AddUnixTimePrefix(list, [1, 2, 3]);
        Assert.Equal(33, prefixed.Length);
        Assert.Equal([1, 2, 3], Util.RemoveUnixTimePrefix(prefixed));
        Assert.Empty(Util.RemoveUnixTimePrefix(new byte[30]));
        Assert.True(Util.FirstIsSecondPrefix([1, 2], [1, 2, 3]));
        Assert.False(Util.FirstIsSecondPrefix([1, 2, 3], [1, 2]));
    }

    [Fact]
    public void Script_conveniences()
    {
        // A key without a value makes the whole call yield an empty dictionary, not just the
        // complete pairs.
        Assert.Empty(Util.Params2Dict("a", 1, "b"));
        var dict = Util.Params2Dict("a", 1, "b", "two");
        Assert.Equal(1, dict["a"]);
        Assert.Equal("a=1 b=two ", Util.SharedString);
        // The marker must open the text, and the colour ends at the first line break; a marker on
        // a later line changes nothing.
        Assert.Equal("<color=yellow>===a</color>\nb", Util.dyeLogMsg("===a\nb"));
        Assert.Equal("<color=red>!!! x</color>", Util.dyeLogMsg("!!! x"));
        Assert.Equal("plain\n===", Util.dyeLogMsg("plain\n==="));
        Assert.Equal("aGk=", Util.ConvertToBase64("hi"));
        Assert.Equal("hi", Util.ConvertFromBase64("aGk="));
    }
}

[Collection(WorldCollection.Name)]
public sealed class UtilSceneTests
{
    public UtilSceneTests() => _ = new Engine.Core.World();

    [Fact]
    public void World_positions_inside_a_rect_include_its_edges_and_shares_reach_the_clipboard()
    {
        var obj = new Engine.Core.SceneObject("rect");
        var rect = obj.AddComponent<Engine.UI.RectTransform>();
        rect.SizeDelta = new System.Numerics.Vector2(100, 50);
        var c = rect.GetWorldCorners();
        Assert.True(Util.WorldPosInRect(c[0], rect));
        Assert.True(Util.WorldPosInRect((c[0] + c[2]) / 2, rect));
        Assert.False(Util.WorldPosInRect(c[2] + new System.Numerics.Vector3(0.01f, 0, 0), rect));

        bool ok = false;
        // The callback has to run before Share returns, since the flag is read on the next line.
        Util.Share("t", "join me", "https://norvale.invalid/i/1", 1, () => ok = true);
        Assert.True(ok);
        Assert.Equal("join me https://norvale.invalid/i/1", Util.ReadToClipborad());
        Util.CopyToClipboard("copied");
        Assert.Equal("copied", Util.ReadToClipborad());
    }
}
