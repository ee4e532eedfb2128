using System.Text.Json;
using Engine.Content;

namespace Norvale.App.Commands;

// Bundles: a folder of the game holding "bundle.json" is packed into one archive "<folder>.bundle" beside it
// instead of as loose files. The marker names the bundles it depends on, so the dependencies travel inside the
// archive from pack time on:  { "dependencies": ["textures/common.bundle"], "scenes": false }
public sealed partial class PackCommand
{
    public const string BundleMarker = "bundle.json";

    private sealed record BundleFolder(string Folder, string Archive, string[] Dependencies, bool Scenes, List<string> Files);

    private sealed class Marker
    {
        public string[]? dependencies { get; set; }
        public bool scenes { get; set; }
    }

    // Takes the files of marked folders out of the loose file list; nested marked folders are refused.
    private static List<BundleFolder> TakeBundles(string game, List<string> files)
    {
        var folders = files.Where(f => Path.GetFileName(f) == BundleMarker).Select(f => f[..^BundleMarker.Length]).ToList();
        var bundles = new List<BundleFolder>();
        foreach (string folder in folders)
        {
            if (folder.Length == 0) throw new InvalidDataException($"GAME_DIR itself holds {BundleMarker}; only its sub-folders can be bundles");
            if (folders.Any(o => o != folder && folder.StartsWith(o, StringComparison.Ordinal)))
                throw new InvalidDataException($"bundle folder '{folder}' lies inside another bundle folder");
            Marker marker;
            try { marker = JsonSerializer.Deserialize<Marker>(File.ReadAllText(Path.Combine(game, folder + BundleMarker))) ?? new Marker(); }
            catch (JsonException e) { throw new InvalidDataException($"{folder}{BundleMarker}: {e.Message}"); }
            string archive = folder.TrimEnd('/') + AppConst.ExtName;
            var deps = marker.dependencies ?? [];
            foreach (string d in deps)
                if (PackagePath.Problem(d) is { } problem) throw new InvalidDataException($"{folder}{BundleMarker}: dependency '{d}': {problem}");
            var inside = files.Where(f => f.StartsWith(folder, StringComparison.Ordinal) && f != folder + BundleMarker).ToList();
            bundles.Add(new BundleFolder(folder, archive, deps, marker.scenes, inside));
        }
        foreach (var b in bundles)
        {
            files.RemoveAll(f => f.StartsWith(b.Folder, StringComparison.Ordinal));
            if (files.Contains(b.Archive)) throw new InvalidDataException($"GAME_DIR holds '{b.Archive}', the name of the bundle built from '{b.Folder}'");
            foreach (string d in b.Dependencies)
                if (!bundles.Any(o => o.Archive == d)) throw new InvalidDataException($"{b.Folder}{BundleMarker}: dependency '{d}' is no bundle of this game");
        }
        return bundles;
    }

    // Writes each bundle into the staging folder and lists it like any other packaged file.
    private void WriteBundles(string game, string staging, List<BundleFolder> bundles, List<string> files)
    {
        if (bundles.Count == 0) return;
        using var bar = new ProgressBar(Messages, "bundles", bundles.Count, "bundles");
        foreach (var b in bundles)
        {
            string target = Path.Combine(staging, b.Archive);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var assets = b.Files.Select(f => (f[b.Folder.Length..], Path.Combine(game, f))).ToList();
            using (var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write))
                AssetBundle.Write(output, assets, b.Dependencies, b.Scenes);
            files.Add(b.Archive);
            bar.Advance();
        }
        files.Sort(StringComparer.Ordinal);
    }
}
