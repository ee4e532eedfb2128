using System.Globalization;

using System.Text.Json;
using Engine.Core;

namespace Engine.Settings;

/// <summary>
/// Persistent key-value settings (ints, floats, strings) in one JSON file. Saving writes a temporary
/// file and renames it over the old one, so a crash during a save leaves the previous state intact.
/// A damaged file is reported once, kept aside under a ".damaged-…" name, and treated as empty.
/// </summary>
public sealed class PrefsStore
{
    public enum ValueKind { Int, Float, String }

    public readonly record struct Entry(ValueKind Kind, long Int, double Float, string? Text)
    {
        public override string ToString() => Kind switch
        {
            ValueKind.Int => Int.ToString(CultureInfo.InvariantCulture),
            ValueKind.Float => Float.ToString("R", CultureInfo.InvariantCulture),
            _ => Text ?? "",
        };
    }

    private readonly object _lock = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <summary>An in-memory store that never touches the disk.</summary>
    public PrefsStore() { }

    /// <summary>A store backed by <paramref name="path"/>; its current contents are read at once.</summary>
    public PrefsStore(string path)
    {
        FilePath = Path.GetFullPath(path);
        Reload();
    }

    public string? FilePath { get; }

    /// <summary>Test hook: runs after the temporary file is written and before it replaces the real one.</summary>
    internal Action? BeforeReplace { get; set; }

    public bool IsDirty { get { lock (_lock) return _dirty; } }

    public void SetInt(string key, int value) => Set(key, new Entry(ValueKind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(ValueKind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Entry(ValueKind.String, 0, 0, value ?? ""));

    /// <summary>The int stored under <paramref name="key"/>, or <paramref name="fallback"/> when absent or of another kind.</summary>
    public int GetInt(string key, int fallback = 0) => TryGet(key, out var e) && e.Kind == ValueKind.Int ? (int)e.Int : fallback;
    public float GetFloat(string key, float fallback = 0f) => TryGet(key, out var e) && e.Kind == ValueKind.Float ? (float)e.Float : fallback;
    public string GetString(string key, string fallback = "") => TryGet(key, out var e) && e.Kind == ValueKind.String ? e.Text! : fallback;

    public bool HasKey(string key)
    {
        lock (_lock) return _values.ContainsKey(key);
    }

    public bool TryGet(string key, out Entry entry)
    {
        lock (_lock) return _values.TryGetValue(key, out entry);
    }

    public IReadOnlyList<KeyValuePair<string, Entry>> All()
    {
        lock (_lock) return _values.OrderBy(p => p.Key, StringComparer.Ordinal).ToList();
    }

    public void DeleteKey(string key)
    {
        lock (_lock) if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            if (_values.Count > 0) _dirty = true;
            _values.Clear();
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            _values[key] = entry;
            _dirty = true;
        }
    }

    /// <summary>Writes the settings to disk (atomically); a store without a file only clears its dirty flag.</summary>
    public void Save()
    {
        byte[] bytes;
        lock (_lock)
        {
            _dirty = false;
            if (FilePath is null) return;
            bytes = Serialize();
        }
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var temp = FilePath + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        BeforeReplace?.Invoke();
        File.Move(temp, FilePath, overwrite: true);
    }

    public void SaveIfDirty()
    {
        if (IsDirty) Save();
    }

    /// <summary>Drops unsaved changes and reads the file again.</summary>
    public void Reload()
    {
        if (FilePath is null) return;
        lock (_lock)
        {
            _values.Clear();
            _dirty = false;
            if (!File.Exists(FilePath)) return;
            try { Parse(File.ReadAllBytes(FilePath)); }
            catch (Exception e) when (e is JsonException or InvalidDataException or FormatException)
            {
                _values.Clear();
                var aside = $"{FilePath}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
                try { File.Move(FilePath, aside, overwrite: true); }
                catch (IOException) { aside = "(could not move it aside)"; }
                Log.Warning($"settings file {FilePath} is damaged ({e.Message}); kept as {aside}, starting with empty settings");
            }
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteStartObject("values");
            foreach (var (key, e) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case ValueKind.Int: w.WriteNumber("int", e.Int); break;
                    case ValueKind.Float: w.WriteNumber("float", e.Float); break;
                    default: w.WriteString("string", e.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("no \"values\" object");
        foreach (var p in values.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"entry '{p.Name}' is not an object");
            if (p.Value.TryGetProperty("int", out var i) && i.TryGetInt64(out long n)) _values[p.Name] = new Entry(ValueKind.Int, n, 0, null);
            else if (p.Value.TryGetProperty("float", out var f) && f.ValueKind == JsonValueKind.Number) _values[p.Name] = new Entry(ValueKind.Float, 0, f.GetDouble(), null);
            else if (p.Value.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String) _values[p.Name] = new Entry(ValueKind.String, 0, 0, s.GetString());
            else throw new InvalidDataException($"entry '{p.Name}' holds no int, float or string");
        }
    }

    /// <summary>The file name the host uses inside the data folder.</summary>
    public const string DefaultFileName = "prefs.json";
}
