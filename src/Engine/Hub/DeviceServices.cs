using Engine.Core;

namespace Engine.Hub;

/// <summary>
/// The device services the hub offers plug-ins and scripts. On the desktop: the device log is a log
/// channel that the engine log switch does not silence; the clipboard is the window's (or kept in memory
/// headless); sharing copies the text to the clipboard and logs it with the image path; rating is logged.
/// </summary>
public static class DeviceServices
{
    private static string s_clipboard = "";

    /// <summary>Reads and writes the system clipboard in window mode; the host installs them.</summary>
    public static Func<string>? ClipboardReader { get; set; }
    public static Action<string>? ClipboardWriter { get; set; }

    public static void Log(LogLevel level, string line) => Core.Log.Write(level, line, evenWhenDisabled: true);

    public static string Clipboard
    {
        get => ClipboardReader?.Invoke() ?? s_clipboard;
        set
        {
            s_clipboard = value ?? "";
            ClipboardWriter?.Invoke(s_clipboard);
        }
    }

    /// <summary>The last thing shared (title, text, image path), for the desktop's stand-in share sheet.</summary>
    public static (string Title, string Text, string? ImagePath)? LastShare { get; private set; }

    public static void Share(string title, string text, string? imagePath = null)
    {
        LastShare = (title, text, imagePath);
        Clipboard = text;
        Log(LogLevel.Info, $"share \"{title}\": {text}" + (imagePath is null ? "" : $" (image {imagePath})") + " — copied to the clipboard");
    }

    /// <summary>Opens the store's rating page; the desktop has no store, so it is logged.</summary>
    public static void RateApp(string entry) => Log(LogLevel.Info, $"store rating requested ({entry})");

    /// <summary>An application data value ("channel", "channelId"), or null.</summary>
    public static string? AppData(string key) => PluginHub.Settings.AppData.TryGetValue(key, out var v) ? v : null;

    /// <summary>Stops the process at once, for testing crash reports.</summary>
    public static void Crash(string reason) => Environment.FailFast("crash requested: " + reason);
}
