/*
 * Tests the signature check on updates from both ends: the host that reads signed lists, and the
 * keygen, pack and patch tools that write them. The host tests publish a patch into the rig's
 * tree, damage or remove signatures on disk, then serve the tree and run an update, so the damage
 * has to come before the update. Two files are signed separately, the reply files.txt at the patch
 * path and the list object it leads to, and a fault in either must stop the update. The trusted
 * key and AllowUnsigned are static settings of UpdateSignature.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Core;
using Norvale.App.Commands;

namespace Norvale.Tests.Update;

/// <summary>
/// Update lists are read only when their detached signatures match the key the game ships: a patch that is
/// unsigned, signed with another key, or changed after signing is refused and leaves the installation as it was.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class SignedUpdateTests : IDisposable
{
    /// <summary>
    /// The patch has to carry the later time to count as an update of the installed list.
    /// </summary>
    private const long Old = 1_700_000_000, New = 1_700_000_100;
    private readonly UpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static byte[] B(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// The signature beside the reply. Cutting the last four characters, ".sig", gives the path of
    /// the reply itself.
    /// </summary>
    private string ReplySig => Path.Combine(_rig.Tree, UpdateRig.PatchPath, "files.txt" + UpdateSignature.Suffix);

    /// <summary>
    /// The object's path is worked out from the list's content, so pass the text as it was
    /// published, even after the file has been changed.
    /// </summary>
    private string ListObject(string list) => _rig.ObjectFile(B(list));

    // The installed game before the update: a script and its list.
    private string InstalledList => UpdateRig.Line("lua/game.lua", B("print('installed')"), Old) + "\n";

    /// <summary>
    /// Returns the text of the published list, which ListObject needs to find its file. The patch
    /// both changes an installed script and adds a new one, so a wrongly accepted update would show
    /// in either way.
    /// </summary>
    private string PublishEvilPatch()
    {
        _rig.Local("files.txt", B(InstalledList));
        _rig.Local("lua/game.lua", B("print('installed')"));
        return _rig.Publish(New, ("lua/game.lua", B("os.execute('touch pwned')")), ("lua/extra.lua", B("return 1")));
    }

    public static TheoryData<string> Refusals => new()
    {
        "list without signature", "reply without signature", "list signed with another key", "reply signed with another key",
        "list changed after signing", "reply changed after signing", "signature malformed", "signature empty",
        "signature oversized", "game trusts no key",
    };

    /// <summary>
    /// Expects a patch that is already published with valid signatures, and spoils just one thing,
    /// so that a refusal can be put down to it.
    /// </summary>
    private void Break(string how, string list)
    {
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string listObject = ListObject(list);
        switch (how)
        {
            case "list without signature": File.Delete(listObject + UpdateSignature.Suffix); break;
            case "reply without signature": File.Delete(ReplySig); break;
            case "list signed with another key": File.WriteAllBytes(listObject + UpdateSignature.Suffix, UpdateSignature.Sign(other, File.ReadAllBytes(listObject))); break;
            // The signature is sound in itself and covers the right bytes; only the key is wrong.
            case "reply signed with another key": File.WriteAllBytes(ReplySig, UpdateSignature.Sign(other, File.ReadAllBytes(ReplySig[..^4]))); break;
            // The address stays, the bytes behind it change: the signature no longer covers them.
            case "list changed after signing": File.AppendAllText(listObject, UpdateRig.Line("lua/more.lua", B("x"), New) + "\n"); break;
            // The reply stays readable JSON with different bytes, so nothing but the signature
            // gives the change away.
            case "reply changed after signing": File.WriteAllText(ReplySig[..^4], File.ReadAllText(ReplySig[..^4]).Replace("\"error_msg\":\"\"", "\"error_msg\":\"x\"")); break;
            case "signature malformed": File.WriteAllBytes(listObject + UpdateSignature.Suffix, B("not a signature at all")); break;
            case "signature empty": File.WriteAllBytes(ReplySig, []); break;
            case "signature oversized": File.WriteAllBytes(listObject + UpdateSignature.Suffix, new byte[10_000]); break;
            case "game trusts no key": UpdateSignature.Trust(null, ""); break;
            // Catches a name added to Refusals without a case here, which would otherwise test an
            // undamaged patch.
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_list_whose_signature_does_not_hold_is_refused_and_nothing_installed_changes(string how)
    {
        string list = PublishEvilPatch();
        Break(how, list);
        _rig.Serve();
        // Taken before the update runs, as the state that must survive it.
        var before = Snapshot();

        _rig.Update();

        Assert.Equal((false, GameManager.DownloadErrorText, 0f), _rig.Calls[^1]);
        Assert.True(_rig.Log.Contains("LogE:the update list of BaseResource is refused: " + AppConst.PatchServer, LogLevel.Error),
            string.Join("\n", _rig.Log.Lines.Select(l => l.Message)));
        // A refused signature must not be reported as a timeout of files.txt.
        Assert.False(_rig.Log.Contains("下载files.txt超时"));
        // The snapshots pair relative paths with hashes, so an added, missing or altered file
        // makes them differ.
        Assert.Equal(before, Snapshot());
        // No file of the refused list was even asked for.
        Assert.DoesNotContain(_rig.Requests, r => r.EndsWith(UpdateRig.Md5(B("os.execute('touch pwned')")), StringComparison.Ordinal));
    }

    // Every file below the data folder with its bytes.
    private SortedDictionary<string, string> Snapshot() => new(
        Directory.EnumerateFiles(_rig.Data, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(_rig.Data, f), f => UpdateRig.Md5(File.ReadAllBytes(f))), StringComparer.Ordinal);

    [Fact]
    public void A_signed_list_is_accepted_and_its_files_installed()
    {
        PublishEvilPatch();
        _rig.Serve();
        _rig.Update();
        Assert.True(_rig.Said(GameManager.UpdatedText), string.Join(" / ", _rig.Calls.Select(c => c.Message)));
        Assert.Equal("return 1", File.ReadAllText(_rig.Data + "lua/extra.lua"));
        // Shows that the signature was fetched, so the update did not pass merely because nobody
        // looked for one.
        Assert.Contains(_rig.SignatureRequests, r => r.EndsWith("/files.txt.sig", StringComparison.Ordinal));
        Assert.False(_rig.Log.Contains("AllowUnsignedUpdates"));
    }

    [Fact]
    public void The_development_setting_accepts_unsigned_lists_and_warns_at_every_check_but_a_wrong_signature_still_fails()
    {
        // Removing both signatures makes the whole patch unsigned; with one left, only half of the
        // check would meet the setting.
        string list = PublishEvilPatch();
        File.Delete(ListObject(list) + UpdateSignature.Suffix);
        File.Delete(ReplySig);
        UpdateSignature.AllowUnsigned = true;
        _rig.Serve();

        _rig.Update();
        Assert.True(_rig.Said(GameManager.UpdatedText), string.Join(" / ", _rig.Calls.Select(c => c.Message)));
        // The second check finds everything current, but it must still warn: two updates, two
        // warnings in the same log.
        _rig.NewWorld();
        _rig.Update();
        Assert.Equal(GameManager.UpToDateText, _rig.Calls[^1].Message);
        Assert.Equal(2, _rig.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("AllowUnsignedUpdates is on")));

        // A signature that is there must match, setting or not.
        string next = _rig.Publish(New + 100, ("lua/game.lua", B("print('next')")));
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Replaces the signature of the list only, with one made by an untrusted key over the
        // correct bytes.
        File.WriteAllBytes(ListObject(next) + UpdateSignature.Suffix, UpdateSignature.Sign(other, B(next)));
        _rig.NewWorld();
        _rig.Update();
        Assert.Equal(GameManager.DownloadErrorText, _rig.Calls[^1].Message);
        Assert.NotEqual("print('next')", File.ReadAllText(_rig.Data + "lua/game.lua"));
    }

    /// <summary>
    /// An unknown word such as "maybe" counts as off, so a typing error cannot switch the signature
    /// check off.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("1", true)]
    [InlineData("yes", true)]
    [InlineData("false", false)]
    [InlineData("maybe", false)]
    public void The_unsigned_setting_is_off_unless_set_to_a_true_value(string value, bool on) =>
        Assert.Equal(on, DeploymentSettings.FromValues(new Dictionary<string, string> { ["AllowUnsignedUpdates"] = value }).AllowUnsignedUpdates);

    // ---- the tools: keygen, patch --sign, and the host checking what they wrote -------------------------

    private int Tool(ToolCommand command, params string[] args)
    {
        // Both outputs go into one writer, and _toolOutput holds the last command's text only, so
        // check it before running another tool.
        var messages = new StringWriter();
        command.Messages = messages;
        command.Output = messages;
        int code = command.Run(args);
        _toolOutput = messages.ToString();
        return code;
    }

    private string _toolOutput = "";

    /// <summary>
    /// The time is passed in rather than read from the clock, which fixes the order of the two
    /// packages.
    /// </summary>
    private string Pack(string game, string name, long time)
    {
        string output = Path.Combine(_rig.Root, name);
        Assert.Equal(0, Tool(new PackCommand(), game, output, "--time", time.ToString(), PackCommand.DevKeyFlag));
        return output;
    }

    [Fact]
    public void Keygen_and_patch_sign_write_a_tree_the_host_accepts_with_that_key_only()
    {
        string keys = Path.Combine(_rig.Root, "keys");
        Assert.Equal(0, Tool(new KeygenCommand(), keys));
        string privateKey = Path.Combine(keys, UpdateSignature.PrivateKeyFile);
        // The private key may be read and written by its owner alone. Windows is left out because
        // it has no Unix file modes.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privateKey));
        // A second run into the same folder is turned down with code 2 and a hint at --force; the
        // steps below go on using the first pair of keys.
        Assert.Equal(2, Tool(new KeygenCommand(), keys));
        Assert.Contains("--force", _toolOutput);

        string game = Path.Combine(_rig.Root, "game");
        Directory.CreateDirectory(Path.Combine(game, "lua"));
        File.WriteAllText(Path.Combine(game, "lua", "main.lua"), "print('v1')");
        string v1 = Pack(game, "v1", Old);
        File.WriteAllText(Path.Combine(game, "lua", "main.lua"), "print('v2')");
        string v2 = Pack(game, "v2", New);
        // A public key cannot sign, a missing key is a usage error; neither writes a patch.
        Assert.Equal(1, Tool(new PatchCommand(), v1, v2, _rig.Tree, "--key", "BaseResource", "--path", UpdateRig.PatchPath, "--sign", Path.Combine(keys, UpdateSignature.PublicKeyFile)));
        Assert.Contains("holds a public key", _toolOutput);
        Assert.Equal(2, Tool(new PatchCommand(), v1, v2, _rig.Tree, "--key", "BaseResource", "--path", UpdateRig.PatchPath, "--sign", Path.Combine(keys, "none.key")));
        // Has to stand before the successful run, which creates this folder.
        Assert.False(Directory.Exists(Path.Combine(_rig.Tree, UpdateRig.PatchPath)));
        Assert.Equal(0, Tool(new PatchCommand(), v1, v2, _rig.Tree, "--key", "BaseResource", "--path", UpdateRig.PatchPath, "--sign", privateKey));
        Assert.Contains("signed", _toolOutput);
        Assert.True(File.Exists(ReplySig));

        // Only the list of v1 is installed, not its script, so lua/main.lua can appear only
        // through an accepted update.
        _rig.Local("files.txt", File.ReadAllBytes(Path.Combine(v1, "files.txt")));
        _rig.Serve();
        using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
            UpdateSignature.Trust(other.ExportSubjectPublicKeyInfoPem(), "another key");
        // The patch is signed, but not with the key trusted at this point, so it is refused and
        // the script stays absent.
        _rig.Update();
        Assert.Equal(GameManager.DownloadErrorText, _rig.Calls[^1].Message);
        Assert.False(File.Exists(_rig.Data + "lua/main.lua"));

        // Same tree and same server: the trusted key is all that changes, so it alone decides
        // between refusal and success.
        UpdateSignature.TrustFile(Path.Combine(keys, UpdateSignature.PublicKeyFile));
        _rig.NewWorld();
        _rig.Update();
        Assert.True(_rig.Said(GameManager.UpdatedText), string.Join(" / ", _rig.Calls.Select(c => c.Message)));
        Assert.Equal("print('v2')", File.ReadAllText(_rig.Data + "lua/main.lua"));
    }

    /// <summary>
    /// The second text has a proper PEM frame around something that is no key; it must end in the
    /// same error as plain text, naming the file.
    /// </summary>
    [Theory]
    [InlineData("not a key")]
    [InlineData("-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n")]
    public void A_broken_trusted_key_file_is_a_clear_error(string text)
    {
        string file = Path.Combine(_rig.Root, "update.pub");
        File.WriteAllText(file, text);
        var e = Assert.Throws<InvalidDataException>(() => UpdateSignature.TrustFile(file));
        Assert.Contains(file, e.Message);
        Assert.Contains("P-256 public key", e.Message);
    }

    /// <summary>
    /// The suffix belongs to the path, so it goes before a query: "abc?token=1" becomes
    /// "abc.sig?token=1". Port and escapes such as %20 stay as they are.
    /// </summary>
    [Theory]
    [InlineData("http://h/p/files.txt", "http://h/p/files.txt.sig")]
    [InlineData("http://h/objects/ab/abc?token=1", "http://h/objects/ab/abc.sig?token=1")]
    [InlineData("https://h:8443/a%20b", "https://h:8443/a%20b.sig")]
    public void A_signature_lies_beside_its_list(string url, string signature) =>
        Assert.Equal(signature, UpdateSignature.SignatureUrl(url));
}
