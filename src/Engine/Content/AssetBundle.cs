using System.Text;
using Engine.Core;

namespace Engine.Content;

/// <summary>
/// A packed bundle: named assets in one archive file with the names of the bundles it depends on. Assets are
/// read by the loader of their extension (<see cref="AssetLoaders"/>), the same as built-in resources.
///
/// Layout (little-endian; strings are a 7-bit length then UTF-8): "NVBUNDL1", int32 flags (1 = a bundle of
/// scenes), int32 dependency count, the dependency names, int32 asset count, per asset its name (a relative
/// path with extension) and int64 length, then the asset bytes in the same order.
///
/// A bundle belongs to the world it was loaded in: that world lists it, and unloads it (removing the files its
/// assets were extracted to) when it shuts down.
/// </summary>
public sealed class AssetBundle
{
    private static readonly byte[] Magic = "NVBUNDL1"u8.ToArray();

    private readonly byte[] _data;
    private readonly Dictionary<string, (long Offset, long Length)> _entries = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private string? _extracted;
    private LoadedBundles? _owner;

    private AssetBundle(string name, byte[] data)
    {
        Name = name;
        _data = data;
    }

    public string Name { get; }

    /// <summary>The bundles this one needs loaded first, recorded when it was packed.</summary>
    public string[] Dependencies { get; private set; } = [];

    public bool IsStreamedSceneAssetBundle { get; private set; }

    public bool IsUnloaded { get; private set; }

    public override string ToString() => $"AssetBundle {Name}";

    /// <summary>Every bundle loaded in the current world.</summary>
    public static IReadOnlyList<AssetBundle> AllLoaded => World.Current.FindSystem<LoadedBundles>()?.Snapshot() ?? [];

    /// <summary>Reads a bundle from its bytes; damaged or truncated data raises <see cref="InvalidDataException"/>.</summary>
    public static AssetBundle LoadFromMemory(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var bundle = new AssetBundle(name, bytes);
        bundle.ReadDirectory();
        bundle._owner = World.Current.GetSystem<LoadedBundles>();
        bundle._owner.Add(bundle);
        return bundle;
    }

    public static AssetBundle LoadFromFile(string path) => LoadFromMemory(File.ReadAllBytes(path), path);

    public string[] GetAllAssetNames() => _order.ToArray();

    public bool Contains(string name) => Find(name) is not null;

    /// <summary>The asset <paramref name="name"/> (with or without its extension) as <paramref name="type"/>, or null.</summary>
    public object? LoadAsset(string name, Type type)
    {
        if (IsUnloaded || Find(name) is not { } entry) return null;
        string file = Extract(entry);
        return Resources.LoadFromFile(file, type);
    }

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>Every asset that loads as <paramref name="type"/>, in archive order, with its name (without extension).</summary>
    public List<(string Name, object Asset)> LoadAllAssets(Type type)
    {
        var result = new List<(string, object)>();
        if (IsUnloaded) return result;
        foreach (string entry in _order)
        {
            if (!Resources.CanLoad(entry, type)) continue;
            if (Resources.LoadFromFile(Extract(entry), type) is { } asset) result.Add((Path.ChangeExtension(entry, null), asset));
        }
        return result;
    }

    /// <summary>Drops the bundle; with <paramref name="unloadAllLoadedObjects"/> the files its assets were read from go too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        _owner?.Remove(this);
        if (_extracted is not null && Directory.Exists(_extracted))
        {
            try { Directory.Delete(_extracted, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        _ = unloadAllLoadedObjects;
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in AllLoaded) bundle.Unload(unloadAllObjects);
    }

    // The bundles of one world, unloaded with it.
    private sealed class LoadedBundles : IWorldSystem
    {
        private readonly List<AssetBundle> _bundles = new();

        public void Attach(World world) => world.ShutDown += () =>
        {
            foreach (var bundle in Snapshot()) bundle.Unload(true);
        };

        public AssetBundle[] Snapshot()
        {
            lock (_bundles) return _bundles.ToArray();
        }

        public void Add(AssetBundle bundle)
        {
            lock (_bundles) _bundles.Add(bundle);
        }

        public void Remove(AssetBundle bundle)
        {
            lock (_bundles) _bundles.Remove(bundle);
        }
    }

    /// <summary>Writes a bundle of <paramref name="assets"/> (name in the bundle, source file).</summary>
    public static void Write(Stream output, IReadOnlyList<(string Name, string File)> assets, IReadOnlyList<string> dependencies, bool scenes)
    {
        using var writer = new BinaryWriter(output, new UTF8Encoding(false), leaveOpen: true);
        writer.Write(Magic);
        writer.Write(scenes ? 1 : 0);
        writer.Write(dependencies.Count);
        foreach (string d in dependencies) writer.Write(d);
        writer.Write(assets.Count);
        foreach (var (name, file) in assets)
        {
            writer.Write(name);
            writer.Write(new FileInfo(file).Length);
        }
        writer.Flush();
        foreach (var (_, file) in assets)
        {
            using var source = File.OpenRead(file);
            source.CopyTo(output);
        }
    }

    private string? Find(string name)
    {
        if (_entries.ContainsKey(name)) return name;
        foreach (string entry in _order)
            if (Path.ChangeExtension(entry, null) == name) return entry;
        return null;
    }

    // Loaders read files, so an asset is written out once, below a folder of this bundle, before it is loaded.
    private string Extract(string entry)
    {
        _extracted ??= Path.Combine(Path.GetTempPath(), Engine.Device.Application.Identifier + "-bundles", Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        string file = Path.Combine(_extracted, entry);
        if (File.Exists(file)) return file;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var (offset, length) = _entries[entry];
        string temp = file + ".part";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write)) stream.Write(_data, (int)offset, (int)length);
        File.Move(temp, file, overwrite: true);
        return file;
    }

    private void ReadDirectory()
    {
        using var memory = new MemoryStream(_data, writable: false);
        using var reader = new BinaryReader(memory, Encoding.UTF8);
        try
        {
            if (_data.Length < Magic.Length + 12 || !_data.AsSpan(0, Magic.Length).SequenceEqual(Magic))
                throw Damaged("it does not start with the bundle signature");
            memory.Position = Magic.Length;
            IsStreamedSceneAssetBundle = (reader.ReadInt32() & 1) != 0;
            int deps = Count(reader, memory, "dependency", 1);
            var names = new string[deps];
            for (int i = 0; i < deps; i++) names[i] = ReadName(reader, memory);
            Dependencies = names;
            int count = Count(reader, memory, "asset", 1 + 8);
            var lengths = new (string Name, long Length)[count];
            for (int i = 0; i < count; i++)
            {
                string name = ReadName(reader, memory);
                if (!IsPlainRelative(name)) throw Damaged($"asset name '{name.Replace("\0", "\\0")}' is not a plain relative path");
                long length = reader.ReadInt64();
                if (length < 0) throw Damaged($"asset '{name}' has a negative length");
                lengths[i] = (name, length);
            }
            long offset = memory.Position;
            foreach (var (name, length) in lengths)
            {
                if (length > _data.Length - offset) throw Damaged($"the data of '{name}' is cut off");
                if (!_entries.TryAdd(name, (offset, length))) throw Damaged($"asset '{name}' is stored twice");
                _order.Add(name);
                offset += length;
            }
        }
        catch (EndOfStreamException) { throw Damaged("it is cut off"); }
    }

    private int Count(BinaryReader reader, MemoryStream memory, string what, int minBytesEach)
    {
        int n = reader.ReadInt32();
        if (n < 0 || (long)n * minBytesEach > memory.Length - memory.Position) throw Damaged($"the {what} count {n} exceeds the data");
        return n;
    }

    private string ReadName(BinaryReader reader, MemoryStream memory)
    {
        try { return reader.ReadString(); }
        catch (FormatException) { throw Damaged("a name is malformed"); }
    }

    // Asset names become files below the bundle's extraction folder: nothing absolute, no drive letter (which
    // Windows reads as absolute even with a forward slash), no "..", backslash or NUL.
    private static bool IsPlainRelative(string name) =>
        name.Length > 0 && name[0] != '/' && !Path.IsPathRooted(name)
        && !(name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0]))
        && !name.Contains('\\') && !name.Contains('\0') && !name.Split('/').Contains("..");

    private InvalidDataException Damaged(string why) => new($"bundle {Name}: {why}");
}
