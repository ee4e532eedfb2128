using System.Collections;
using Engine.Core;
using Engine.Lua;
using Engine.Rendering;

namespace Norvale;

/// <summary>
/// Player pictures: taken with the camera or picked from the gallery by the native side, uploaded to and
/// downloaded from the avatar server, kept as sprites in a bounded cache (least recently used out first),
/// captured from the screen and written as JPEG. Every file lives directly in the data folder; names from
/// scripts and servers are made safe file names first (<see cref="SafeFileName"/>).
/// </summary>
public partial class AvatarManager : Component, IDeviceIdSource
{
    /// <summary>Entries kept before an insertion evicts the least recently used.</summary>
    public const int CacheCapacity = 100;

    internal static LuaFunction? imgSelectCallback;
    internal static LuaFunction? imeiCallback;

    /// <summary>Cached pictures by full file path.</summary>
    internal readonly Dictionary<string, AvatarData> g_avatar_cache = new();

    private static readonly LRUCompare s_lru = new();

    /// <summary>The folder of every avatar file: the writable data folder.</summary>
    public static string img_path => Util.DataPath;

    public int CacheCount => g_avatar_cache.Count;

    protected override void Awake()
    {
        RemoveAllAvtar();
        SceneObject.DontDestroyOnLoad(SceneObject);
        NativeSide.Attach();
    }

    protected override void OnDestroy()
    {
        LuaHandles.Release(ref imgSelectCallback);
        LuaHandles.Release(ref imeiCallback);
    }

    // ---- requests to the native side -------------------------------------------------------------

    /// <summary>Asks the native side for a photo saved as <paramref name="file_name_for_save"/>; answered by avatar_message.</summary>
    public void OpenCamera(string file_name_for_save, LuaFunction? func) => AskForPicture("TakeCamera", file_name_for_save, func);

    /// <summary>Asks the native side for a gallery picture saved as <paramref name="file_name_for_save"/>; answered by avatar_message.</summary>
    public void OpenPhoto(string file_name_for_save, LuaFunction? func) => AskForPicture("TakePhoto", file_name_for_save, func);

    /// <summary>Asks the native side for the device id; answered by get_imei.</summary>
    public void GetAndroidImei(LuaFunction? func)
    {
        LuaHandles.Replace(ref imeiCallback, func);
        NativeSide.Bridge.CallActivity("GetImei");
    }

    private static void AskForPicture(string method, string name, LuaFunction? func)
    {
        string safe = SafeFileName.From(name);
        LuaHandles.Replace(ref imgSelectCallback, func);
        if (NativeSide.Bridge.HasNativeSide) NativeSide.Bridge.CallActivity(method, img_path, safe);
    }

    // ---- answers from the native side ------------------------------------------------------------

    /// <summary>The picture asked for is ready at <paramref name="file_full_path"/>: loads it for the picture handler.</summary>
    public void avatar_message(string file_full_path)
    {
        if (LuaRef.IsAbsent(imgSelectCallback)) return;
        // The path comes from outside: only a file directly in the data folder is read.
        if (!SafeFileName.IsDirectlyIn(img_path, file_full_path))
        {
            Util.LogWarning("avatar_message ignored: the picture is not a file directly in the data folder");
            return;
        }
        StartRoutine(LoadTexture(img_path + Path.GetFileName(Path.GetFullPath(file_full_path)), imgSelectCallback, owned: false));
    }

    public void get_imei(string imei) => LuaHandles.CallIfLive(imeiCallback, imei ?? "");

    // ---- operations for scripts --------------------------------------------------------------------

    /// <summary>Uploads the picture <paramref name="file_name"/> to the avatar server address + <paramref name="url"/>; on success caches it and calls back with its sprite.</summary>
    public void UploadAvatar(string file_name, string url, LuaFunction? call_back)
    {
        string path = SafeFileName.InFolder(img_path, file_name);
        StartRoutine(UploadCro(path, JoinUrl(AppConst.AvatarServer, url), call_back));
    }

    /// <summary>
    /// Calls back at once with the cached sprite of <paramref name="file_name"/>, else downloads it from
    /// <paramref name="url"/> (a JSON reply naming the picture's address unless <paramref name="no_sec_www"/>).
    /// </summary>
    public void TryDownloadAvatar(string file_name, string url, LuaFunction? call_back, bool no_sec_www = false)
    {
        string path = SafeFileName.InFolder(img_path, file_name);
        if (g_avatar_cache.TryGetValue(path, out var cached))
        {
            if (cached.sprite != null)
            {
                cached.time = Time.TotalTime;
                try { CallIfLive(call_back, cached.sprite); }
                finally { call_back?.Dispose(); }
                return;
            }
            g_avatar_cache.Remove(path); // its sprite was destroyed elsewhere
        }
        StartRoutine(Downloadcro(path, url, call_back, no_sec_www));
    }

    /// <summary>Loads the file when it exists, else downloads it; the memory cache is not consulted.</summary>
    public void DownloadAvatarNoCache(string file_name, string url, LuaFunction? call_back, bool no_sec_www = false)
    {
        string path = SafeFileName.InFolder(img_path, file_name);
        StartRoutine(File.Exists(path) ? LoadTexture(path, call_back, owned: true) : Downloadcro(path, url, call_back, no_sec_www));
    }

    /// <summary>The full address of <paramref name="path"/> on the avatar server (the scripts know only paths such as "avatar/file/7.jpg").</summary>
    public string AvatarServerUrl(string path) => JoinUrl(AppConst.AvatarServer, path ?? "");

    /// <summary>Loads the picture <paramref name="file_name"/> of the data folder and calls back with its sprite.</summary>
    public void CheckAvatar(string file_name, LuaFunction? call_back) =>
        StartRoutine(LoadTexture(SafeFileName.InFolder(img_path, file_name), call_back, owned: true));

    public bool IsAvatarExsit(string file_name)
    {
        try { return File.Exists(SafeFileName.InFolder(img_path, file_name)); }
        catch (ArgumentException) { return false; }
    }

    /// <summary>Destroys every cached sprite (with its texture) and empties the cache.</summary>
    public void ClearCache()
    {
        foreach (var entry in g_avatar_cache.Values) DestroySprite(entry.sprite);
        g_avatar_cache.Clear();
    }

    /// <summary>Deletes every "*.jpg" file directly in the data folder.</summary>
    public void RemoveAllAvtar()
    {
        string folder = img_path;
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.GetFiles(folder, "*.jpg", SearchOption.TopDirectoryOnly))
        {
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Util.LogWarning($"cannot delete the old avatar {Path.GetFileName(file)}: {e.Message}");
            }
        }
    }

    /// <summary>Captures the screen rectangle (bottom-left origin) into a new RGB texture at the end of the frame and calls back with it.</summary>
    public void SaveTex(float x, float y, int width, int height, LuaFunction? call_back)
    {
        var tex = new Texture2D(width, height, TextureFormat.RGB24) { Name = "ScreenShot" };
        StartRoutine(ScreenShot(tex, x, y, width, height, call_back));
    }

    /// <summary>A routine: at the end of the frame reads the screen rectangle into <paramref name="tex"/> at its origin, then calls back with it.</summary>
    public IEnumerator ScreenShot(Texture2D tex, float x, float y, int width, int height, LuaFunction? call_back)
    {
        ArgumentNullException.ThrowIfNull(tex);
        return Capture(tex, new Rect(x, y, width, height), call_back);
    }

    private static IEnumerator Capture(Texture2D tex, Rect area, LuaFunction? call_back)
    {
        try
        {
            var request = ScreenCapture.ReadScreen(area, tex);
            yield return request;
            if (request.Error is { } error)
            {
                Util.LogWarning("screen capture for the avatar failed: " + error);
                yield break;
            }
            CallIfLive(call_back, tex);
        }
        finally { call_back?.Dispose(); }
    }

    /// <summary>A sprite over the whole texture, pivot at the centre.</summary>
    public Sprite ChangeTex2DToSprite(Texture2D tex)
    {
        ArgumentNullException.ThrowIfNull(tex);
        return Sprite.Create(tex);
    }

    /// <summary>Writes <paramref name="tex"/> as JPEG (quality 1..100) to <paramref name="file_name"/> in the data folder, replacing any file.</summary>
    public void WriteTex2DToJPG(Texture2D tex, int quality, string file_name)
    {
        ArgumentNullException.ThrowIfNull(tex);
        string path = SafeFileName.InFolder(img_path, file_name);
        byte[] jpeg = tex.EncodeToJPG(quality);
        Directory.CreateDirectory(img_path);
        SafeFile.WriteAllBytes(path, jpeg);
    }

    // ---- cache ---------------------------------------------------------------------------------------

    /// <summary>
    /// Keeps <paramref name="sprite"/> under <paramref name="path"/>, first evicting least recently used
    /// entries while more than <see cref="CacheCapacity"/> are kept. Evicted sprites are not destroyed: a
    /// screen may still show them.
    /// </summary>
    public void SaveToAvatarCache(string path, Sprite sprite)
    {
        float now = Time.TotalTime;
        while (g_avatar_cache.Count > CacheCapacity)
        {
            string? oldest = null;
            AvatarData? least = null;
            foreach (var (key, data) in g_avatar_cache)
            {
                if (data.time < now + 9999f && (least is null || s_lru.Compare(data, least) < 0))
                {
                    oldest = key;
                    least = data;
                }
            }
            if (oldest is null)
            {
                g_avatar_cache.Clear();
                break;
            }
            g_avatar_cache.Remove(oldest);
        }
        g_avatar_cache[path] = new AvatarData(now, sprite);
    }

    private static void DestroySprite(Sprite? sprite)
    {
        if (sprite == null) return;
        var texture = sprite.Texture;
        sprite.Dispose();
        texture?.Dispose();
    }

    private static void CallIfLive<T>(LuaFunction? handle, T value)
    {
        if (!LuaRef.IsAbsent(handle)) handle.Call(value);
    }

    /// <summary>Forgets the class-wide handlers (a new run in the same process; tests).</summary>
    internal static void Reset()
    {
        LuaHandles.Release(ref imgSelectCallback);
        LuaHandles.Release(ref imeiCallback);
    }
}
