namespace Engine.Content;

/// <summary>
/// Built-in resources: folders shipped with the program, searched in order, loaded by a path without
/// extension ("Prefabs/" + name). Loaded assets are cached until <see cref="UnloadUnusedAssets"/>.
/// A broken or missing file gives one error in the log and a null result; it never stops the loop.
/// </summary>
public static class Resources
{
    private static readonly List<string> s_roots = new();
    private static readonly Dictionary<(Type, string), object> s_cache = new();

    public static IReadOnlyList<string> Roots
    {
        get { lock (s_roots) return s_roots.ToArray(); }
    }

    /// <summary>Adds a folder to search; folders added first win.</summary>
    public static void AddRoot(string folder)
    {
        var full = Path.GetFullPath(folder);
        lock (s_roots) if (!s_roots.Contains(full)) s_roots.Add(full);
    }

    public static void ClearRoots()
    {
        lock (s_roots) s_roots.Clear();
        UnloadUnusedAssets();
    }

    public static T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    public static object? Load(string path, Type type)
    {
        var file = Locate(path, type, out var load);
        if (file is null || load is null)
        {
            Core.Log.Warning($"Resources.Load: no {type.Name} at '{path}' in {string.Join(", ", Roots)}");
            return null;
        }
        return LoadFile(file, type, load);
    }

    /// <summary>The full file path a resource path resolves to, or null.</summary>
    public static string? Resolve(string path, Type type) => Locate(path, type, out _);

    /// <summary>Every asset of type T directly inside <paramref name="folder"/>, ordered by file name.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        CheckRelative(folder);
        var loaders = AssetLoaders.For(typeof(T));
        var result = new List<T>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var root in Roots)
        {
            var dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.GetFiles(dir).OrderBy(f => f, StringComparer.Ordinal))
            {
                var ext = Path.GetExtension(file).ToLowerInvariant();
                var loader = loaders.FirstOrDefault(l => l.Extension == ext);
                if (loader.Load is null || !seen.Add(Path.GetFileNameWithoutExtension(file))) continue;
                if (LoadFile(file, typeof(T), loader.Load) is T asset) result.Add(asset);
            }
        }
        return result.ToArray();
    }

    /// <summary>Loads one file as <paramref name="type"/> with the loader of its extension (bundles use this), or null.</summary>
    public static object? LoadFromFile(string file, Type type)
    {
        var ext = Path.GetExtension(file).ToLowerInvariant();
        var loader = AssetLoaders.For(type).FirstOrDefault(l => l.Extension == ext);
        return loader.Load is null ? null : LoadFile(file, type, loader.Load);
    }

    /// <summary>Whether a file of this name has a loader for <paramref name="type"/>.</summary>
    public static bool CanLoad(string file, Type type)
    {
        var ext = Path.GetExtension(file).ToLowerInvariant();
        return AssetLoaders.For(type).Any(l => l.Extension == ext);
    }

    public static void UnloadUnusedAssets()
    {
        lock (s_cache) s_cache.Clear();
    }

    private static string? Locate(string path, Type type, out Func<string, object>? load)
    {
        load = null;
        CheckRelative(path);
        var loaders = AssetLoaders.For(type);
        foreach (var root in Roots)
        {
            var baseName = Path.Combine(root, path);
            foreach (var (ext, l) in loaders)
            {
                if (File.Exists(baseName + ext)) { load = l; return baseName + ext; }
                if (Path.GetExtension(baseName).Equals(ext, StringComparison.OrdinalIgnoreCase) && File.Exists(baseName)) { load = l; return baseName; }
            }
        }
        return null;
    }

    private static object? LoadFile(string file, Type type, Func<string, object> load)
    {
        lock (s_cache)
            if (s_cache.TryGetValue((type, file), out var cached)) return cached;
        try
        {
            var asset = load(file);
            lock (s_cache) s_cache[(type, file)] = asset;
            return asset;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            Core.Log.Error($"cannot load {type.Name} from {file}: {e.Message}");
            return null;
        }
    }

    // Resource paths are relative names inside the shipped folders; they never climb out of them.
    private static void CheckRelative(string path)
    {
        if (Path.IsPathRooted(path) || path.Split('/', '\\').Contains(".."))
            throw new ArgumentException($"resource path '{path}' must be relative and stay inside the resource folders", nameof(path));
    }
}
