using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;
using Engine.Core;

namespace Engine.Device;

/// <summary>The running program: version, platform, language, paths, reachability, quitting, opening addresses.</summary>
public static class Application
{
    private static string? s_dataPath;
    private static bool s_dataPathGiven;
    private static string? s_version;
    private static string s_productName = "Game";
    private static string s_identifier = "game";

    /// <summary>The program's name as its users see it: the window title, the engine's version line.</summary>
    public static string ProductName => s_productName;

    /// <summary>
    /// The name of the program's own folders and files: its folder under the user's data and cache
    /// directories, its log ("{Identifier}.log"), the header of its input scripts.
    /// </summary>
    public static string Identifier => s_identifier;

    /// <summary>Names the program; the host does it before anything reads a path. A data folder given explicitly stays.</summary>
    public static void Identify(string productName, string identifier)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(productName);
        if (string.IsNullOrEmpty(identifier) || !char.IsAsciiLetterOrDigit(identifier[0])
            || !identifier.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c is '-' or '_' or '.'))
            throw new ArgumentException($"'{identifier}' is not a folder name of lower-case letters, digits, '-', '_' and '.'", nameof(identifier));
        s_productName = productName;
        s_identifier = identifier;
        if (!s_dataPathGiven) s_dataPath = null;
    }

    /// <summary>The game's version; set from the game's settings, else the entry assembly's version.</summary>
    public static string Version
    {
        get => s_version ??= EntryVersion();
        set => s_version = value;
    }

    /// <summary>"{ProductName} Engine x.y.z": stored beside installed files, so that another build re-installs them.</summary>
    public static string EngineVersion => $"{ProductName} Engine {s_engineBuild}";

    private static readonly string s_engineBuild = typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    public static RuntimePlatform Platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool IsEditor => false;

    /// <summary>The language of the user's system; overridable (tests, a language setting).</summary>
    public static SystemLanguage SystemLanguage { get; set; } = LanguageCodes.FromEnvironment();

    /// <summary>
    /// The writable data folder: the program's folder in the user's data directory ($XDG_DATA_HOME/IDENTIFIER/,
    /// else ~/.local/share/IDENTIFIER/) unless the host was given another. Always ends with "/".
    /// </summary>
    public static string PersistentDataPath
    {
        get => s_dataPath ??= WithSlash(DefaultDataPath());
        set
        {
            s_dataPath = WithSlash(Path.GetFullPath(value));
            s_dataPathGiven = true;
        }
    }

    /// <summary>The packaged files shipped with the program (read-only). Ends with "/".</summary>
    public static string StreamingAssetsPath { get; set; } = WithSlash(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));

    /// <summary>The folder of the program's own files. Ends with "/".</summary>
    public static string ContentPath { get; set; } = WithSlash(AppContext.BaseDirectory);

    public static NetworkReachability InternetReachability
    {
        get
        {
            if (ReachabilityOverride is { } forced) return forced;
            try { return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable; }
            catch (NetworkInformationException) { return NetworkReachability.NotReachable; }
        }
    }

    /// <summary>Forces what <see cref="InternetReachability"/> reports (offline runs, tests).</summary>
    public static NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>Whether the program keeps running while its window has no focus.</summary>
    public static bool RunInBackground { get; set; } = true;

    public static bool IsQuitting { get; private set; }

    /// <summary>The code the process ends with: the one given to <see cref="Quit"/>, else that of a reported failure, else 0.</summary>
    public static int ExitCode => s_quitCode != 0 ? s_quitCode : s_failureCode;

    private static int s_quitCode, s_failureCode;

    /// <summary>
    /// Records that the run failed without stopping it: the loop goes on (the player may still see
    /// something, the scripts may recover), but the process ends with <paramref name="exitCode"/> so that a
    /// scripted or headless run cannot pass for a good one. The first failure reported wins.
    /// </summary>
    public static void ReportFailure(int exitCode)
    {
        if (exitCode == 0) throw new ArgumentOutOfRangeException(nameof(exitCode), "a failure needs a non-zero exit code");
        if (s_failureCode == 0) s_failureCode = exitCode;
    }

    /// <summary>Raised once when a quit was asked for, before the host ends the loop.</summary>
    public static event Action? Quitting;

    /// <summary>Asks the host to stop after the current frame.</summary>
    public static void Quit(int exitCode = 0)
    {
        if (IsQuitting) return;
        IsQuitting = true;
        s_quitCode = exitCode;
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "quit callback"); }
    }

    /// <summary>Clears the quit request (a new run in the same process, tests).</summary>
    public static void ResetQuit()
    {
        IsQuitting = false;
        s_quitCode = 0;
        s_failureCode = 0;
    }

    /// <summary>How addresses are opened; the default hands them to the desktop's browser.</summary>
    public static Action<string> UrlOpener { get; set; } = OpenInBrowser;

    /// <summary>Opens a web or mail address in the system browser. Other schemes are refused.</summary>
    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Warning($"OpenURL refused '{url}': only http, https and mailto addresses are opened");
            return;
        }
        UrlOpener(uri.AbsoluteUri);
    }

    private static void OpenInBrowser(string url)
    {
        var opener = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add(url); // one argument: the address can never become a command
            using var process = Process.Start(start);
            Log.Info($"opened {url} in the browser");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Log.Warning($"no browser opener ({opener}) on this machine; open {url} yourself");
        }
    }

    private static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, Identifier);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", Identifier);
    }

    private static string EntryVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var info = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info)) return info.Split('+')[0];
        return assembly?.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    internal static string WithSlash(string path) => path.Replace('\\', '/').TrimEnd('/') + "/";
}
