namespace Engine.Content;

/// <summary>
/// How each kind of asset is read from a file. Subsystems register their own kinds (textures, sprites,
/// clips); templates and text are built in.
/// </summary>
public static class AssetLoaders
{
    private sealed record Entry(Type Type, string[] Extensions, Func<string, object> Load);

    private static readonly List<Entry> s_entries = new();

    static AssetLoaders()
    {
        Register<ObjectTemplate>([".json"], ObjectTemplate.Load);
        Register<TextAsset>([".txt", ".json", ".lua", ".bytes", ".csv", ".xml", ".proto", ".pb"],
            path => new TextAsset(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path)));
    }

    /// <summary>Registers (or replaces) the loader of <typeparamref name="T"/> for the given extensions (".png").</summary>
    public static void Register<T>(string[] extensions, Func<string, T> load) where T : class
    {
        lock (s_entries)
        {
            s_entries.RemoveAll(e => e.Type == typeof(T));
            s_entries.Add(new Entry(typeof(T), extensions.Select(x => x.ToLowerInvariant()).ToArray(), p => load(p)));
        }
    }

    public static bool IsAssetType(Type type)
    {
        lock (s_entries) return s_entries.Any(e => type.IsAssignableFrom(e.Type) && type != typeof(object));
    }

    /// <summary>The extensions under which assets of this type may be stored, most specific loader first.</summary>
    internal static IReadOnlyList<(string Extension, Func<string, object> Load)> For(Type type)
    {
        lock (s_entries)
        {
            var list = new List<(string, Func<string, object>)>();
            foreach (var e in s_entries.Where(e => e.Type == type).Concat(s_entries.Where(e => e.Type != type && type.IsAssignableFrom(e.Type))))
                foreach (var ext in e.Extensions) list.Add((ext, e.Load));
            return list;
        }
    }
}
