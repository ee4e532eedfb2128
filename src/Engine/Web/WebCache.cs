using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Engine.Web;

/// <summary>
/// The download cache of requests made with <see cref="WebRequest.UseCache"/>: bodies kept on disk with their
/// validators (ETag, Last-Modified) and re-validated with a conditional request. Thread-safe; can be cleared.
/// </summary>
public static class WebCache
{
    private static readonly object s_lock = new();
    private static string? s_folder;

    /// <summary>The cache folder: $XDG_CACHE_HOME/IDENTIFIER/web, else ~/.cache/IDENTIFIER/web (see <see cref="Engine.Device.Application.Identifier"/>), unless set.</summary>
    public static string Folder
    {
        get
        {
            lock (s_lock) return s_folder ??= DefaultFolder();
        }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (s_lock) s_folder = Path.GetFullPath(value);
        }
    }

    /// <summary>Deletes every cached response; true when the cache is empty afterwards.</summary>
    public static bool Clear()
    {
        lock (s_lock)
        {
            string folder = s_folder ??= DefaultFolder();
            try
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
                return true;
            }
            catch (IOException) { return false; }
            catch (UnauthorizedAccessException) { return false; }
        }
    }

    internal sealed record Entry(string? ETag, string? LastModified, string BodyPath);

    private sealed record Meta(string Url, string? ETag, string? LastModified);

    internal static Entry? Find(string url)
    {
        string key = Key(url);
        string folder = Folder;
        string metaPath = Path.Combine(folder, key + ".json"), bodyPath = Path.Combine(folder, key + ".body");
        try
        {
            if (!File.Exists(metaPath) || !File.Exists(bodyPath)) return null;
            var meta = JsonSerializer.Deserialize<Meta>(File.ReadAllText(metaPath));
            if (meta is null || meta.Url != url) return null;
            return new Entry(meta.ETag, meta.LastModified, bodyPath);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return null; // an unreadable entry is a miss; the next good reply replaces it
        }
    }

    internal static void Store(string url, string? etag, string? lastModified, byte[] body)
    {
        if (etag is null && lastModified is null) return; // nothing to re-validate with
        string key = Key(url);
        string folder = Folder;
        try
        {
            Directory.CreateDirectory(folder);
            WriteReplacing(Path.Combine(folder, key + ".body"), body);
            WriteReplacing(Path.Combine(folder, key + ".json"),
                Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new Meta(url, etag, lastModified))));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a cache that cannot be written only costs a download next time
        }
    }

    private static void WriteReplacing(string path, byte[] bytes)
    {
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    private static string Key(string url) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)));

    private static string DefaultFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, Engine.Device.Application.Identifier, "web");
    }
}
