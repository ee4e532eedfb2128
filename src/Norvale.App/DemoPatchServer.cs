using System.Text.Json;
using Engine.Web;
using Norvale.App.Commands;

namespace Norvale.App;

/// <summary>
/// The update server a plain `./run` talks to: a loopback static server of a patch tree built from the game
/// folder. The patch's new package is the game plus a few generated files (some megabytes of data and a
/// script module the restarted scripts load), so a first run shows extraction, verification, the download
/// with its progress and the restart, and a second run finds everything current.
/// </summary>
public sealed class DemoPatchServer : IDisposable
{
    public const string PatchKey = "BaseResource";
    public const string PatchPath = "patches/base/1";
    public const string DataFile = "demo/update_pack_00.bin";
    public const string NoteModule = "lua/PatchNote.lua";
    // Many small files rather than one big one: downloads start one per frame, so the progress stays on screen
    // for a moment even on loopback.
    private const int DataFiles = 48;
    private const int DataBytes = 64 * 1024;

    private readonly StaticFileServer _server;

    private DemoPatchServer(StaticFileServer server, IReadOnlyDictionary<string, string> patches)
    {
        _server = server;
        Patches = patches;
    }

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
        return new DemoPatchServer(new StaticFileServer(tree).Start(), patches);
    }

    /// <summary>The patch tree folder: packaged game → game plus the demo files.</summary>
    public static string BuildTree(string game, string root)
    {
        string packaged = PackagedGame.Ensure(game, root);
        string updated = PackagedGame.Ensure(game, root, "demo-package", AddDemoFiles, timeOffset: 1);
        string tree = Path.Combine(root, "demo-patch");
        string stamp = tree + ".stamp";
        string fingerprint = File.ReadAllText(packaged + ".stamp") + "/" + File.ReadAllText(updated + ".stamp");
        if (Directory.Exists(tree) && File.Exists(stamp) && File.ReadAllText(stamp) == fingerprint) return tree;
        if (Directory.Exists(tree)) Directory.Delete(tree, recursive: true);
        var patch = new PatchCommand { Messages = TextWriter.Null, Output = TextWriter.Null };
        int code = patch.Run([packaged, updated, tree, "--key", PatchKey, "--path", PatchPath]);
        if (code != 0) throw new InvalidOperationException($"writing the demo patch into {tree} failed (exit code {code})");
        File.WriteAllText(stamp, fingerprint);
        return tree;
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
