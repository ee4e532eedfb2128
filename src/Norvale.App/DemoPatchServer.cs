using System.Text.Json;
using Engine.Web;
using Norvale.App.Commands;

namespace Norvale.App;

/// <summary>
/// The update server a plain `./run` talks to: a loopback static server of a patch tree built from the game
/// folder. The patch's new package is the game plus a few generated files (some megabytes of data and a
/// script module the restarted scripts load), so a first run shows extraction, verification, the download
/// with its progress and the restart, and a second run finds everything current.
///
/// The demo patch is signed like a real one, so a plain run goes through the signature checks. Its key is
/// made on first serve on this machine (beside the built demo tree, never in the repository) and the game
/// trusts its public half for the demo run only; a run against --patch-server trusts the game's own
/// settings/update.pub.
/// </summary>
public sealed class DemoPatchServer : IDisposable
{
    public const string PatchKey = "BaseResource";
    public const string PatchPath = "patches/base/1";
    public const string DataFile = "demo/update_pack_00.bin";
    public const string NoteModule = "lua/PatchNote.lua";
    public const string KeyFolder = "demo-update-key";
    // Many small files rather than one big one: downloads start one per frame, so the progress stays on screen
    // for a moment even on loopback.
    private const int DataFiles = 48;
    private const int DataBytes = 64 * 1024;

    private readonly StaticFileServer _server;

    private DemoPatchServer(StaticFileServer server, IReadOnlyDictionary<string, string> patches, string publicKey)
    {
        _server = server;
        Patches = patches;
        PublicKey = publicKey;
    }

    /// <summary>The public key (PEM) the demo patch is signed with.</summary>
    public string PublicKey { get; }

    /// <summary>The server root address, ending in "/".</summary>
    public string BaseUrl => _server.BaseUrl;

    /// <summary>Patch key to patch path, as written by `norvale patch`.</summary>
    public IReadOnlyDictionary<string, string> Patches { get; }

    public StaticFileServer Server => _server;

    /// <summary>Builds (or reuses) the demo patch of <paramref name="game"/> below <paramref name="root"/> and serves it.</summary>
    public static DemoPatchServer Start(string game, string root)
    {
        string tree = BuildTree(game, root);
        var patches = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(tree, PatchCommand.PatchesFile)))
                      ?? throw new InvalidDataException($"{tree}: empty {PatchCommand.PatchesFile}");
        string publicKey = UpdateSignature.PublicOf(UpdateSignature.ReadKeyFile(KeyFile(root)), KeyFile(root));
        return new DemoPatchServer(new StaticFileServer(tree).Start(), patches, publicKey);
    }

    /// <summary>The patch tree folder: packaged game → game plus the demo files.</summary>
    public static string BuildTree(string game, string root)
    {
        string packaged = PackagedGame.Ensure(game, root);
        string updated = PackagedGame.Ensure(game, root, "demo-package", AddDemoFiles, timeOffset: 1);
        string tree = Path.Combine(root, "demo-patch");
        string stamp = tree + ".stamp";
        string key = EnsureKey(root);
        string fingerprint = File.ReadAllText(packaged + ".stamp") + "/" + File.ReadAllText(updated + ".stamp") + "/"
                             + Md5Hex.OfText(UpdateSignature.PublicOf(UpdateSignature.ReadKeyFile(key), key));
        if (Directory.Exists(tree) && File.Exists(stamp) && File.ReadAllText(stamp) == fingerprint) return tree;
        // Several runs may start at once: each writes a tree of its own and renames it into place, so none
        // serves a tree that another is still writing or deleting.
        string work = tree + ".tmp-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            var patch = new PatchCommand { Messages = TextWriter.Null, Output = TextWriter.Null };
            int code = patch.Run([packaged, updated, work, "--key", PatchKey, "--path", PatchPath, "--sign", key]);
            if (code != 0) throw new InvalidOperationException($"writing the demo patch into {work} failed (exit code {code})");
            if (Directory.Exists(tree) && File.Exists(stamp) && File.ReadAllText(stamp) == fingerprint) return tree;
            if (Directory.Exists(tree))
            {
                string old = tree + ".old-" + Guid.NewGuid().ToString("N")[..8];
                try { Directory.Move(tree, old); } catch (IOException) { }
                if (Directory.Exists(old)) Directory.Delete(old, recursive: true);
            }
            try { Directory.Move(work, tree); }
            catch (IOException) when (Directory.Exists(tree)) { } // another run's tree of the same content landed first
            File.WriteAllText(stamp, fingerprint);
            return tree;
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>The demo's private key file below <paramref name="root"/>.</summary>
    public static string KeyFile(string root) => Path.Combine(root, KeyFolder, UpdateSignature.PrivateKeyFile);

    // Made once per build folder. Several runs may start at once: the first key to land is everybody's.
    private static string EnsureKey(string root)
    {
        string file = KeyFile(root);
        if (File.Exists(file)) return file;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        string temp = file + "." + Guid.NewGuid().ToString("N")[..12] + ".new";
        try
        {
            KeygenCommand.WritePrivate(temp, UpdateSignature.Generate().PrivatePem);
            File.Move(temp, file, overwrite: false);
        }
        catch (IOException) when (File.Exists(file)) { }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        return file;
    }

    private static void AddDemoFiles(string folder)
    {
        var random = new Random(7);
        Directory.CreateDirectory(Path.Combine(folder, "demo"));
        for (int i = 0; i < DataFiles; i++)
        {
            var bytes = new byte[DataBytes];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(folder, "demo", $"update_pack_{i:D2}.bin"), bytes);
        }
        File.WriteAllText(Path.Combine(folder, NoteModule),
            "-- Shipped by the demo patch: the restarted scripts find it in the data folder.\n" +
            "return { text = \"demo patch 1 installed\" }\n");
    }

    public void Dispose() => _server.Dispose();
}
