using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Core;
using Engine.Device;
using Engine.Web;
using WebRequest = Engine.Web.WebRequest;

namespace Norvale;

/// <summary>
/// Runtime paths, digests, time conversions, logging with its error web-hook, request builders, device
/// queries and small conveniences for the scripts. Every public member is part of the scripts' API.
/// </summary>
public partial class Util
{
    public static StringBuilder SharedStringBuilder = new();
    public static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static HttpClient? http;
    private static string? fast_get_DataPath;
    private static Dictionary<string, string> m_www_headers = new();

    // ---- paths ---------------------------------------------------------------------------------

    /// <summary>
    /// The writable root. On the desktop it is the user's data folder (or --data-dir), never a drive
    /// root: "norvale/" inside the user's data directory by default.
    /// </summary>
    public static string DataPath => fast_get_DataPath ??= Application.PersistentDataPath;

    public static string DownloadPath => DataPath + "downloadCache0/";
    public static string DataDifferPath => DataPath + "differ/";

    /// <summary>Forgets the cached data path (a new run with another data folder; tests).</summary>
    public static void ResetDataPath() => fast_get_DataPath = null;

    public static string GetRelativePath() => "file://" + DataPath;
    public static string GetStreamingPath() => Application.StreamingAssetsPath.TrimEnd('/') + "/";
    public static string AppContentPath() => GetStreamingPath();
    public static bool IsFileInDataPath(string name) => File.Exists(DataPath + name);
    public static bool IsFileInDataDifferPath(string name) => File.Exists(DataDifferPath + name);

    public static string GetRealFilePathInData(string name)
    {
        if (IsFileInDataDifferPath(name)) return DataDifferPath + name;
        if (IsFileInDataPath(name)) return DataPath + name;
        return "";
    }

    public static string GetFileText(string path) => File.ReadAllText(path);

    /// <summary>Checks the editor's generated files; outside the editor there is nothing to check.</summary>
    public static int CheckRuntimeFile() => 0;

    public static bool CheckEnvironment() => true;

    // ---- digests -------------------------------------------------------------------------------

    public static string md5(string source) => Md5Hex.OfText(source);

    public static string md5file(string file) => Md5Hex.OfFile(file);

    public static string md5Byte(byte[] bytes)
    {
        try { return Md5Hex.OfBytes(bytes); }
        catch (Exception e) { throw new InvalidOperationException("md5file() fail, error:" + e.Message, e); }
    }

    // ---- time ----------------------------------------------------------------------------------

    public static long GetTime() => (long)(DateTime.UtcNow - epoch).TotalMilliseconds;
    public static long GetTimeByDateTime(DateTime t) => (long)(t - new DateTime(1970, 1, 1, 0, 0, 0, t.Kind)).TotalMilliseconds;
    public static long GetUnixTime() => (DateTime.UtcNow.Ticks - 621355968000000000) / 10000000;
    public static DateTime GetDateTime(long unix) => epoch.AddSeconds(unix).ToLocalTime();

    // ---- logging -------------------------------------------------------------------------------

    public static void Log(string str) => DeviceLog(LogLevel.Info, "LogV:" + str);
    public static void LogInfo(string str) => DeviceLog(LogLevel.Info, "LogI:" + str);
    public static void LogWarning(string str) => DeviceLog(LogLevel.Warning, "LogW:" + str);

    public static void LogError(string str)
    {
        DeviceLog(LogLevel.Error, "LogE:" + str);
        SendMessageToFeiShuByLog(str);
    }

    public static void LogShell(string str) => Engine.Core.Log.Info(str);

    /// <summary>Whether the engine log is on (the device log of the scripts stays on regardless).</summary>
    public static bool logEnabled
    {
        get => Engine.Core.Log.Enabled;
        set => Engine.Core.Log.Enabled = value;
    }

    // The hub's device log: a channel of its own that the engine log switch does not silence.
    private static void DeviceLog(LogLevel level, string line) => Engine.Hub.DeviceServices.Log(level, line);

    public static string dyeLogMsg(string msg)
    {
        int cut = msg.IndexOf('\n');
        string head = cut < 0 ? msg : msg[..cut];
        string? tail = cut < 0 ? null : msg[(cut + 1)..];
        string? colour = head.Contains("===") ? "yellow" : head.Contains(":::") ? "green" : head.Contains("!!!") ? "red" : null;
        if (colour is null) return msg;
        var dyed = "<color=" + colour + ">" + head + "</color>";
        return tail is null ? dyed : dyed + "\n" + tail;
    }

    // ---- web-hook reports ----------------------------------------------------------------------

    /// <summary>Posts a text message to a chat web-hook; fire-and-forget, failures are logged and dropped.</summary>
    public static void SendMessageToFeiShu(string url, string message) => _ = PostHookAsync(url, message, "web-hook");

    public static void SendMessageToFeiShu(string message)
    {
        var d = DeploymentSettings.Current;
        if (d.ReportHookUrl.Length == 0) return;
        _ = PostHookAsync(d.ReportHookUrl + d.ReportHookToken, message, "report web-hook", d.ReportHookToken);
    }

    /// <summary>
    /// Reports to the error-log web-hook. Every logged error comes here, so one message passes at most once a
    /// minute and at most 30 pass a minute in all (<see cref="ErrorHookThrottle"/>).
    /// </summary>
    public static void SendMessageToFeiShuByLog(string message)
    {
        var d = DeploymentSettings.Current;
        if (d.ErrorHookUrl.Length == 0) return;
        if (ErrorHookThrottle.Admit(message ?? "") is not { } text) return;
        Interlocked.Increment(ref s_errorHookPosts);
        _ = PostHookAsync(d.ErrorHookUrl + d.ErrorHookToken, text, "error web-hook", d.ErrorHookToken);
    }

    /// <summary>The throttle of the error-log web-hook.</summary>
    public static ReportThrottle ErrorHookThrottle { get; set; } = new(TimeSpan.FromMinutes(1), 30);

    private static long s_errorHookPosts;

    /// <summary>Reports sent to the error-log web-hook in this process.</summary>
    internal static long ErrorHookPosts => Interlocked.Read(ref s_errorHookPosts);

    // The address may carry a token, so logs name the hook by its role only; and what the hook answers, or an
    // error, may quote the address it was called at (many servers' error pages do), so the token is cut out.
    private static async Task PostHookAsync(string url, string message, string role, string token = "")
    {
        string Redacted(string text) => token.Length == 0 ? text : text.Replace(token, "***", StringComparison.Ordinal);
        try
        {
            var body = new System.Text.Json.Nodes.JsonObject
            {
                ["msg_type"] = "text",
                ["content"] = new System.Text.Json.Nodes.JsonObject { ["text"] = message },
            };
            // The reply is only logged: a hook answering without end must not grow the process.
            http ??= new HttpClient { Timeout = TimeSpan.FromSeconds(15), MaxResponseContentBufferSize = 64 * 1024 };
            using var content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
            using var reply = await http.PostAsync(url, content).ConfigureAwait(false);
            Engine.Core.Log.Info($"{role} replied: {Redacted(await reply.Content.ReadAsStringAsync().ConfigureAwait(false))}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            Engine.Core.Log.Info("\nException Caught!");
            Engine.Core.Log.Info("Message :" + Redacted(e.Message) + " ");
        }
    }

    // ---- requests ------------------------------------------------------------------------------

    /// <summary>A GET of <paramref name="url"/> sent to <paramref name="ip"/>, with the original host in the Host header.</summary>
    public static WebRequest CreateHostWWW(string url, string ip)
    {
        int start = url.IndexOf("//", StringComparison.Ordinal);
        if (start < 0) throw new ArgumentException($"'{url}' has no host part", nameof(url));
        start += 2;
        int end = url.IndexOf('/', start);
        if (end < 0) end = url.Length;
        string host = url[start..end];
        var request = new WebRequest(url[..start] + ip + url[end..]);
        request.SetRequestHeader("Host", host);
        return request.Send();
    }

    public static void BeginWWWHeader() => m_www_headers = new Dictionary<string, string>();

    public static void PushWWWHeader(string key, string value) => m_www_headers.Add(key, value);

    public static WebRequest PostWWWHeader(string url, string json_str)
    {
        var request = new WebRequest(url, "POST").SetBody(Encoding.UTF8.GetBytes(json_str), "application/json");
        foreach (var (key, value) in m_www_headers) request.SetRequestHeader(key, value);
        return request.Send();
    }

    // ---- the package time prefix ---------------------------------------------------------------

    public static string GetFilesTextUnixTime(string files_txt_path)
    {
        using var reader = new StreamReader(files_txt_path);
        var first = reader.ReadLine() ?? "";
        var fields = first.Split('|');
        if (fields.Length < 4) throw new InvalidDataException($"{files_txt_path}: the first line has no time field (expected name|md5|size|time)");
        return fields[3] + fields[3] + fields[3];
    }

    public static byte[] GetUnixTimeBytes(string files_txt_path) => Encoding.Default.GetBytes(GetFilesTextUnixTime(files_txt_path));

    public static byte[] AddUnixTimePrefix(string files_txt_path, byte[] origin_bytes)
    {
        var prefix = GetUnixTimeBytes(files_txt_path);
        var result = new byte[prefix.Length + origin_bytes.Length];
        prefix.CopyTo(result, 0);
        origin_bytes.CopyTo(result, prefix.Length);
        return result;
    }

    /// <summary>The bytes without the 30-byte time prefix; shorter input gives an empty array.</summary>
    public static byte[] RemoveUnixTimePrefix(byte[] bytes) => bytes.Length <= 30 ? [] : bytes[30..];

    public static bool FirstIsSecondPrefix(byte[] a, byte[] b) => b.Length >= a.Length && b.AsSpan(0, a.Length).SequenceEqual(a);

    // ---- device --------------------------------------------------------------------------------

    public static bool NetAvailable => Application.InternetReachability != NetworkReachability.NotReachable;
    public static bool IsWifi => Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    public static string GetAddressIP()
    {
        try
        {
            string found = "";
            foreach (var address in Dns.GetHostAddresses(Dns.GetHostName()))
                if (address.AddressFamily == AddressFamily.InterNetwork) found = address.ToString();
            return found;
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            return "";
        }
    }

    public static string GetMacAddress()
    {
        try { return File.ReadAllText("/sys/class/net/wlan0/address").Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    public static string GetDeviceType() => SystemInfo.DeviceModel;
    public static string GetOperatingSystem() => SystemInfo.OperatingSystem;
    public static string GetDeviceUniqueIdentifier() => AppConst.Access_info;
    public static string GetIdfa() => AppConst.Access_info;
    public static string GetIdfv() => AppConst.Access_info;
    public static string GetUserAgent() => AppConst.Access_info;

    public static string GetGaid() =>
        Application.Platform == RuntimePlatform.Android && !string.IsNullOrEmpty(AppConst.GooglePlayADId) ? AppConst.GooglePlayADId : AppConst.Access_info;

    public static string GetSystemVersion() => Application.Version;
    public static SystemLanguage GetLanguage() => Application.SystemLanguage;
    public static bool IsChinaMainland() => AppConst.PluginConfig?.variant == "cn";
    /// <summary>True on the thread that runs the current world's frames (the game's main thread).</summary>
    public static bool IsMainThread() => World.OnCurrentLoopThread;

    // ---- conveniences --------------------------------------------------------------------------

    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);
    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>The value as a float, to the nearest 0.01.</summary>
    public static float Float(object o) => (float)System.Math.Round(Convert.ToDouble(o, CultureInfo.InvariantCulture), 2, MidpointRounding.AwayFromZero);

    public static int Random(int min, int max) => min >= max ? min : GameRandom.RangeInt(min, max);
    public static float Random(float min, float max) => min + GameRandom.Value() * (max - min);

    public static string Uid(string uid)
    {
        int cut = uid.LastIndexOf('_');
        return cut < 0 ? uid : uid[(cut + 1)..];
    }

    public static void TapTic(int style) { }

    public static void ShakeScreen() => Handheld.Vibrate();

    public static string ConvertToBase64(string s) => Convert.ToBase64String(Encoding.ASCII.GetBytes(s));
    public static string ConvertFromBase64(string s) => Encoding.ASCII.GetString(Convert.FromBase64String(s));

    public static Dictionary<string, object> Params2Dict(params object[] args)
    {
        var dict = new Dictionary<string, object>();
        SharedStringBuilder.Clear();
        if (args.Length == 0 || args.Length % 2 != 0) return dict;
        for (int i = 0; i < args.Length; i += 2)
        {
            var key = Convert.ToString(args[i], CultureInfo.InvariantCulture) ?? "";
            dict[key] = args[i + 1];
            SharedStringBuilder.Append(key).Append('=').Append(Convert.ToString(args[i + 1], CultureInfo.InvariantCulture)).Append(' ');
        }
        return dict;
    }

    public static string SharedString => SharedStringBuilder.ToString();

    public static Dictionary<string, object> CreateDictionary() => new();
    public static List<object> CreateListObject() => new();

    public static float Vector2SignedAngle(System.Numerics.Vector2 from, System.Numerics.Vector2 to) => Engine.Math.MathUtil.SignedAngle(from, to);
}
