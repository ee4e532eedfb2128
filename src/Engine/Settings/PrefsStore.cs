using System.Globalization;
using System.Text.Json;
using Engine.Core;

namespace Engine.Settings;

/// <summary>
/// Persistent key-value settings (ints, floats, strings) in one JSON file. Saving writes a temporary
/// file under a name of its own and renames it over the old one, so a crash during a save leaves the
/// previous state intact. Several processes may share the file: a save holds an exclusive lock on
/// "FILE.lock", reads what is on disk, applies this store's own changes (sets and deletes since the
/// last save) and writes the result, so concurrent saves serialise and none loses another's keys.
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

    /// <summary>How long a save waits for another process's save before it gives up.</summary>
    public static readonly TimeSpan LockTimeout = TimeSpan.FromSeconds(15);

    // A temporary file older than this is left from a process that died during its save.
    private static readonly TimeSpan StaleTemporary = TimeSpan.FromMinutes(1);

    private readonly object _lock = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    // This store's changes since it last read or wrote the file: a value, or null for a deleted key.
    private readonly Dictionary<string, Entry?> _changes = new(StringComparer.Ordinal);
    private bool _cleared; // DeleteAll since then: what other processes stored goes too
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

    /// <summary>How long this store's saves wait for the lock (<see cref="LockTimeout"/> unless a test shortens it).</summary>
    internal TimeSpan LockWait { get; set; } = LockTimeout;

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

    /// <summary>Deletes <paramref name="key"/>; the next save deletes it from the file too, also when another
    /// process stored it after this store read the file.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            _values.Remove(key);
            _changes[key] = null;
            _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _values.Clear();
            _changes.Clear();
            _cleared = true;
            _dirty = true;
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            _values[key] = entry;
            _changes[key] = entry;
            _dirty = true;
        }
    }

    /// <summary>
    /// Writes the settings to disk (atomically, under the file's lock): the file's current contents with this
    /// store's changes applied; afterwards the store holds that merged state. A store without a file only
    /// clears its dirty flag. Raises <see cref="IOException"/> when the lock stays taken for <see cref="LockTimeout"/>.
    /// </summary>
    public void Save()
    {
        if (FilePath is null)
        {
            lock (_lock)
            {
                _changes.Clear();
                _cleared = false;
                _dirty = false;
            }
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        using var fileLock = AcquireFileLock();
        lock (_lock)
        {
            var merged = _cleared ? new Dictionary<string, Entry>(StringComparer.Ordinal) : ReadFile();
            foreach (var (key, change) in _changes)
            {
                if (change is { } entry) merged[key] = entry;
                else merged.Remove(key);
            }
            WriteFile(Serialize(merged));
            _values.Clear();
            foreach (var (key, entry) in merged) _values[key] = entry;
            _changes.Clear();
            _cleared = false;
            _dirty = false;
        }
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
            var read = ReadFile();
            _values.Clear();
            foreach (var (key, entry) in read) _values[key] = entry;
            _changes.Clear();
            _cleared = false;
            _dirty = false;
        }
    }

    // The file's contents; a missing file is empty, a damaged one is moved aside, reported and empty.
    private Dictionary<string, Entry> ReadFile()
    {
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (!File.Exists(FilePath)) return values;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath!); }
        catch (FileNotFoundException) { return values; }
        try { Parse(bytes, values); }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException)
        {
            values.Clear();
            var aside = $"{FilePath}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try { File.Move(FilePath!, aside, overwrite: true); }
            catch (IOException) { aside = "(could not move it aside)"; }
            Log.Warning($"settings file {FilePath} is damaged ({e.Message}); kept as {aside}, starting with empty settings");
        }
        return values;
    }

    // Under the lock: a temporary of this save's own (never shared with another writer), flushed, then renamed.
    private void WriteFile(byte[] bytes)
    {
        RemoveStaleTemporaries();
        string temp = $"{FilePath}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke();
            File.Move(temp, FilePath!, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    private void RemoveStaleTemporaries()
    {
        string folder = Path.GetDirectoryName(FilePath)!, name = Path.GetFileName(FilePath)!;
        try
        {
            foreach (string temp in Directory.EnumerateFiles(folder, name + ".*tmp"))
            {
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(temp) < StaleTemporary) continue;
                try { File.Delete(temp); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    // An exclusive lock on FILE.lock (the lock file itself stays: deleting it would let two savers lock two
    // different files of the same name). Waits with growing pauses while another save holds it.
    private FileStream AcquireFileLock()
    {
        string path = FilePath + ".lock";
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int pause = 1;
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException and not PathTooLongException)
            {
                if (clock.Elapsed >= LockWait)
                    throw new IOException($"settings file {FilePath} stayed locked by another save for {LockWait.TotalSeconds:0.#} s ({path}): {e.Message}", e);
                Thread.Sleep(pause);
                pause = System.Math.Min(pause * 2, 50);
            }
        }
    }

    private static byte[] Serialize(Dictionary<string, Entry> values)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteStartObject("values");
            foreach (var (key, e) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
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

    private static void Parse(byte[] bytes, Dictionary<string, Entry> values)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var stored) || stored.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("no \"values\" object");
        foreach (var p in stored.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"entry '{p.Name}' is not an object");
            if (p.Value.TryGetProperty("int", out var i) && i.TryGetInt64(out long n)) values[p.Name] = new Entry(ValueKind.Int, n, 0, null);
            else if (p.Value.TryGetProperty("float", out var f) && f.ValueKind == JsonValueKind.Number) values[p.Name] = new Entry(ValueKind.Float, 0, f.GetDouble(), null);
            else if (p.Value.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String) values[p.Name] = new Entry(ValueKind.String, 0, 0, s.GetString());
            else throw new InvalidDataException($"entry '{p.Name}' holds no int, float or string");
        }
    }

    /// <summary>The file name the host uses inside the data folder.</summary>
    public const string DefaultFileName = "prefs.json";
}
