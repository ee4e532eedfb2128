using System.Text.Json;
using Engine.Host;

namespace Norvale.App.Commands;

/// <summary>
/// `norvale play`: runs the game, in a window or headless. By default it starts an in-process loopback
/// update server with a demo patch built from the game folder; --patch-server uses a real one and --offline none.
/// </summary>
public sealed class PlayCommand : IToolCommand
{
    public string Name => "play";
    public string Summary => "play the game (--headless, --frames N, --fixed-dt S, --data-dir DIR, --screenshot FILE --at-frame N, --patch-server URL, --offline)";

    public int Run(string[] args)
    {
        HostOptions options;
        string? patchServer;
        bool offline;
        try
        {
            var reader = new ArgReader("play", args);
            if (reader.Flag("--help")) { PrintHelp(); return 0; }
            options = new HostOptions
            {
                Headless = reader.Flag("--headless"),
                Frames = reader.Int("--frames", min: 1),
                FixedDeltaTime = reader.Float("--fixed-dt", min: 0.0001f),
                DataDirectory = reader.Value("--data-dir"),
                ScreenshotPath = reader.Value("--screenshot"),
                ScreenshotFrame = reader.Int("--at-frame", min: 1) ?? 1,
            };
            patchServer = reader.Value("--patch-server");
            offline = reader.Flag("--offline");
            if (reader.Rest().Count > 0) throw new UsageException($"play: unexpected argument '{reader.Rest()[0]}'");
            if (options.ScreenshotPath is not null && options.Headless) throw new UsageException("play: --screenshot needs a window; drop --headless");
            if (options.Frames is { } frames && options.ScreenshotPath is not null && options.ScreenshotFrame > frames)
                throw new UsageException($"play: --at-frame {options.ScreenshotFrame} is after the last frame ({frames})");
            if (offline && patchServer is not null) throw new UsageException("play: --offline and --patch-server exclude each other");
            if (patchServer is not null && (!Uri.TryCreate(patchServer, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")))
                throw new UsageException($"play: --patch-server needs an http(s) address, not '{patchServer}'");
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"norvale {e.Message}");
            return 2;
        }

        if (offline) return new GameHost(options).Run(w => GameLauncher.Boot(w, GameLauncher.GameDirectory, LaunchOptions.Offline));
        if (patchServer is not null)
        {
            string root = patchServer.EndsWith('/') ? patchServer : patchServer + "/";
            // An unreachable or broken server must not stop the game before it starts: the update check then
            // fails inside the game and reports to the scripts, which decide (try again, or go on with the
            // installed files).
            var patches = ReadPatches(root) ?? UnreadablePatchTable;
            var launch = new LaunchOptions { PatchServer = root, PatchPaths = patches };
            return new GameHost(options).Run(w => GameLauncher.Boot(w, GameLauncher.GameDirectory, launch));
        }
        DemoPatchServer demo;
        try { demo = DemoPatchServer.Start(GameLauncher.GameDirectory, AppContext.BaseDirectory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or InvalidDataException)
        {
            Console.Error.WriteLine($"norvale play: cannot start the demo update server: {e.Message} (--offline runs without one)");
            return 1;
        }
        using (demo)
        {
            Console.Error.WriteLine($"norvale play: demo update server at {demo.BaseUrl}");
            var launch = new LaunchOptions { PatchServer = demo.BaseUrl, PatchPaths = new Dictionary<string, string>(demo.Patches) };
            return new GameHost(options).Run(w => GameLauncher.Boot(w, GameLauncher.GameDirectory, launch));
        }
    }

    /// <summary>
    /// The patch table used when the server's cannot be read: the base resource list at the server's root,
    /// which the game's update check asks for, fails to get, and reports as a failed update to the scripts.
    /// </summary>
    public static IReadOnlyDictionary<string, string> UnreadablePatchTable { get; } = new Dictionary<string, string> { [GameManager.BaseResourceKey] = "" };

    // The patch table of a tree written by `norvale patch`; read before the game starts, so no frame waits for it.
    private static Dictionary<string, string>? ReadPatches(string root)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            string text = http.GetStringAsync(root + PatchCommand.PatchesFile).GetAwaiter().GetResult();
            return JsonSerializer.Deserialize<Dictionary<string, string>>(text) ?? throw new JsonException("null");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            Console.Error.WriteLine($"norvale play: cannot read {root}{PatchCommand.PatchesFile} (the patch table of a tree written by 'norvale patch'): {e.Message}; the game starts and its update check will fail");
            return null;
        }
    }

    private static void PrintHelp() => Console.WriteLine("""
        usage: norvale play [options]
          --headless          run without a window (no drawing, scripted input)
          --frames N          stop cleanly after N frames (exit code 0)
          --fixed-dt S        every frame lasts exactly S seconds; never waits for the wall clock
          --data-dir DIR      the writable data folder (default: $XDG_DATA_HOME/norvale or ~/.local/share/norvale)
          --screenshot FILE   write a PNG of the window at frame --at-frame N (default 1)
          --patch-server URL  check for updates at URL, the root of a tree written by 'norvale patch'
          --offline           no update check
        Without --patch-server or --offline an in-process loopback server serves a demo patch built from game/.
        """);
}
