using System.Text.Json;
using Engine.Host;

namespace Norvale.App.Commands;

/// <summary>
/// `norvale play`: runs the game, in a window or headless. By default it starts an in-process loopback
/// update server with a demo patch built from the game folder; --patch-server uses a real one and --offline none.
/// </summary>
public sealed class PlayCommand : ToolCommand
{
    public override string Name => "play";
    public override string Summary => "play the game, in a window or headless";

    public override string Details => """
        With --headless and --fixed-dt a run is reproducible: the same seed and input give the same frames, and
        the run prints "state hash H" at its end.
        Without --patch-server or --offline an in-process loopback server serves a demo patch built from game/.
        Without --game-server or --offline the game server, avatar server and error web hook of 'norvale serve-game'
        run in-process on loopback, with their data in the build folder (game-server/); a lock-step run (--fixed-dt
        with --headless, --input or --autoplay) embeds none and plays offline unless --game-server names one.
        exit codes: 0 a clean end, 1 an error ended the run, 2 a wrong command line or no display,
                    3 the start script or its Main raised (the run goes on to its end; the error is in the log),
                      or with --strict any Lua error (the run ends on it)
                    4 --until TEXT was not logged before the run ended
        In a window, a Lua error that reaches the host is shown over the game (click or Enter dismisses it).

        """;

    protected override void Define(System.CommandLine.Command command)
    {
        command.Add(ToolOptions.Text("--game", "DIR", "run the game folder DIR (laid out like game/: lua/, scenes/, settings/) instead of the program's own; its scripts and files win over copies in the data folder"));
        command.Add(ToolOptions.Flag("--strict", "(with --headless) the first Lua error that reaches the host ends the run with exit code 3 and its message, file:line and traceback on standard error"));
        command.Add(ToolOptions.Flag("--watch", "reload what changes in the game folder while the game runs: an edited lua/ module in the running state (OnReload(old) carries its state over), an edited scene or template by reloading the scene; a broken edit keeps the old code and shows the error"));
        command.Add(ToolOptions.Flag("--accept-terms", "answer the terms-of-service consent panel with \"agree\" (headless and CI runs); stored in the data folder as the panel stores it"));
        command.Add(ToolOptions.Flag("--headless", "run without a window (no drawing, scripted input)"));
        command.Add(ToolOptions.Whole("--frames", "N", "stop cleanly after N frames (exit code 0)", 1, int.MaxValue));
        command.Add(ToolOptions.Number("--fixed-dt", "S", "every frame lasts exactly S seconds; never waits for the wall clock", 0.0001f));
        command.Add(ToolOptions.Text("--data-dir", "DIR", "the writable data folder (default: $XDG_DATA_HOME/norvale or ~/.local/share/norvale)"));
        command.Add(ToolOptions.Text("--screenshot", "FILE", "write a PNG of the window at frame --at-frame N (default 1)"));
        command.Add(ToolOptions.Whole("--at-frame", "N", "the frame of --screenshot (default 1)", 1, int.MaxValue));
        command.Add(ToolOptions.Text("--patch-server", "URL", "check for updates at URL, the root of a tree written by 'norvale patch'"));
        command.Add(ToolOptions.Flag("--offline", "no update check and no game server (the game plays offline)"));
        command.Add(ToolOptions.Text("--game-server", "HOST:PORT", "the game server to log in to (see 'norvale serve-game')"));
        command.Add(ToolOptions.Whole("--seed", "N", "seed of the game's random source (default: from the clock); the run logs \"seed N\"", 0, int.MaxValue));
        command.Add(ToolOptions.Text("--input", "FILE", "play a recorded input script (see README) instead of live input"));
        command.Add(ToolOptions.Text("--record", "FILE", "write the window session's input to FILE as an input script"));
        command.Add(ToolOptions.Flag("--autoplay", "a bot plays: walks to the next enemy, dodges telegraphed strikes, stands to fire, and presses \"Start\" and \"Again\""));
        command.Add(ToolOptions.Whole("--hash-every", "N", "a reproducible run (--headless --fixed-dt) also prints \"frame F state hash H\" every N frames, to find the frame where two runs part", 1, int.MaxValue));
        command.Add(ToolOptions.Text("--until", "TEXT", "end the run (exit code 0) after the frame that logs a line containing TEXT; exit code 4 when the run ends first (its --frames spent)"));
    }

    // The run reports its own failures (the host's log, exit codes 1 and 3); only a wrong command line is the frame's.
    protected override bool IsWorkFailure(Exception e) => false;

    /// <summary>What a `play` command line asks for, checked: options that exclude each other, values that make no sense together.</summary>
    internal static PlaySettings Read(ToolArgs args)
    {
        bool headless = args.Flag("--headless");
        var options = new HostOptions
        {
            Headless = headless,
            Frames = args.OptionalInteger("--frames") is { } frameCount ? (int)frameCount : null,
            FixedDeltaTime = args.Number("--fixed-dt"),
            DataDirectory = args.Value("--data-dir"),
            ScreenshotPath = args.Value("--screenshot"),
            ScreenshotFrame = (int)args.Integer("--at-frame", 1),
        };
        // A live run fits the player's display; a fixed-step or picture run keeps the reference size, so its
        // frames and pixels do not depend on the monitor it happens to run on.
        options.FitToDisplay = !headless && options.FixedDeltaTime is null && options.ScreenshotPath is null;
        string? gameArg = args.Value("--game");
        if (gameArg is not null && GameLauncher.GameFolderProblem(gameArg) is { } problem) throw new UsageException($"--game {problem}");
        string game = gameArg is null ? GameLauncher.GameDirectory : Path.TrimEndingDirectorySeparator(Path.GetFullPath(gameArg));
        bool watchFolder = args.Flag("--watch");
        bool strict = args.Flag("--strict");
        string? patchServer = args.Value("--patch-server");
        string? gameServer = args.Value("--game-server");
        bool offline = args.Flag("--offline");
        string? until = args.Value("--until");
        if (until is "") throw new UsageException("--until needs a text to wait for");
        int seed = (int)args.Integer("--seed", ClockSeed());
        var input = PlayInput.FromArgs(args.Value("--input"), args.Value("--record"), args.Flag("--autoplay"), headless);
        if (options.ScreenshotPath is not null && options.Headless) throw new UsageException("--screenshot needs a window; drop --headless");
        if (options.Frames is { } frames && options.ScreenshotPath is not null && options.ScreenshotFrame > frames)
            throw new UsageException($"--at-frame {options.ScreenshotFrame} is after the last frame ({frames})");
        if (strict && !options.Headless) throw new UsageException("--strict is for headless runs (a window shows script errors on screen); add --headless");
        if (offline && patchServer is not null) throw new UsageException("--offline and --patch-server exclude each other");
        if (offline && gameServer is not null) throw new UsageException("--offline and --game-server exclude each other");
        if (gameServer is not null && PlayCommandParse.HostPort(gameServer) is null)
            throw new UsageException($"--game-server needs HOST:PORT, not '{gameServer}'");
        if (patchServer is not null && (!Uri.TryCreate(patchServer, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")))
            throw new UsageException($"--patch-server needs an http(s) address, not '{patchServer}'");
        return new PlaySettings(options, game, gameArg is not null || watchFolder, watchFolder, args.Flag("--accept-terms"), strict,
                                patchServer, gameServer, offline, seed, until, input);
    }

    private protected override int Execute(ToolArgs args)
    {
        var (options, game, development, watchFolder, acceptTerms, strict, patchServer, gameServer, offline, seed, until, input) = Read(args);

        // A headless run on a fixed step is the reproducible one: frames wait for their background work,
        // and the run ends with a digest of its state that a replay must match.
        bool reproducible = options.Headless && options.FixedDeltaTime is not null;
        // A window run on a fixed step whose input is scripted (a script or the bot) repeats its frames too, so
        // a screenshot at frame N shows the same moment every time.
        options.Lockstep = options.FixedDeltaTime is not null && (options.Headless || input.Script is not null || input.Autoplay);
        try { options.Input = input.CreateSource(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"norvale play: cannot write {input.RecordFile}: {e.Message}");
            return 2;
        }
        using var inputLifetime = input;
        using var strictRun = strict ? new StrictScripts() : null;
        Action<Engine.Core.World>? atEnd = reproducible ? PrintStateHash : null;
        int? hashEvery = args.OptionalInteger("--hash-every") is { } every ? (int)every : null;
        if (hashEvery is not null && !reproducible) throw new UsageException("--hash-every is for reproducible runs; add --headless and --fixed-dt S");
        Engine.Core.World? running = null;
        using var watch = until is null ? null : new LogWatch(until);
        options.StopWhen = watch is null && hashEvery is null ? null : () =>
        {
            // Two runs that should agree are compared line by line; the first differing line bounds the frame.
            if (hashEvery is { } n && running is { } world && world.Clock.FrameCount % n == 0)
                Console.Out.WriteLine($"frame {world.Clock.FrameCount} state hash {Digest(world)}");
            return watch?.Seen == true;
        };
        int Ended(int code) => watch is null || watch.Seen || code != 0 ? code : UntilNotSeenExitCode;

        void Boot(Engine.Core.World world, LaunchOptions launch)
        {
            running = world;
            GameRandom.Reset(seed);
            Engine.Tween.Tweens.DefaultRandom = GameRandom.Source;
            Engine.Core.Log.Info($"seed {seed}");
            if (acceptTerms && !Engine.Settings.PlayerPrefs.HasKey(Main.TosConsentKey))
            {
                // Stored as the panel's "agree" stores it, so later runs without the flag find it given.
                Engine.Settings.PlayerPrefs.SetInt(Main.TosConsentKey, 1);
                Engine.Settings.PlayerPrefs.Save();
                Engine.Core.Log.Info("the terms of service are accepted by --accept-terms");
            }
            GameLauncher.Boot(world, game, launch with { Development = development });
            if (watchFolder) GameWatcher.Start(game);
        }

        if (offline) return Ended(new GameHost(options).Run(w => Boot(w, LaunchOptions.Offline), atEnd));
        // A lock-step run repeats its frames exactly; a server's answers would land in whatever frame the
        // network delivers them, so such a run embeds none and plays offline unless --game-server asks for one.
        using var online = gameServer is null && options.Lockstep ? EmbeddedGameServer.None : EmbeddedGameServer.Start(gameServer);
        if (patchServer is not null)
        {
            string root = patchServer.EndsWith('/') ? patchServer : patchServer + "/";
            // An unreachable or broken server must not stop the game before it starts: the update check then
            // fails inside the game and reports to the scripts, which decide (try again, or go on with the
            // installed files).
            var patches = ReadPatches(root) ?? UnreadablePatchTable;
            var launch = online.Apply(new LaunchOptions { PatchServer = root, PatchPaths = patches });
            return Ended(new GameHost(options).Run(w => Boot(w, launch), atEnd));
        }
        DemoPatchServer demo;
        try { demo = DemoPatchServer.Start(game, GameLauncher.PackageRootFor(game) ?? AppContext.BaseDirectory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or InvalidDataException)
        {
            Console.Error.WriteLine($"norvale play: cannot start the demo update server: {e.Message} (--offline runs without one)");
            return 1;
        }
        using (demo)
        {
            Console.Error.WriteLine($"norvale play: demo update server at {demo.BaseUrl}");
            var launch = online.Apply(new LaunchOptions { PatchServer = demo.BaseUrl, PatchPaths = new Dictionary<string, string>(demo.Patches), UpdatePublicKey = demo.PublicKey, PackageRoot = GameLauncher.PackageRootFor(game) });
            return Ended(new GameHost(options).Run(w => Boot(w, launch), atEnd));
        }
    }

    /// <summary>The exit code of a run with --until that ended (its frames spent) before the text was logged.</summary>
    public const int UntilNotSeenExitCode = 4;

    // Watches every log line for the --until text; the loop ends after the frame that logged it.
    private sealed class LogWatch : IDisposable
    {
        private readonly string _text;
        private volatile bool _seen;

        public LogWatch(string text)
        {
            _text = text;
            Engine.Core.Log.MessageLogged += OnLine;
        }

        public bool Seen => _seen;

        private void OnLine(Engine.Core.LogLevel level, string message)
        {
            if (!_seen && message.Contains(_text, StringComparison.Ordinal)) _seen = true;
        }

        public void Dispose() => Engine.Core.Log.MessageLogged -= OnLine;
    }

    /// <summary>
    /// `--strict`: the first Lua error that reaches the host ends the run with exit code 3 and its text on
    /// standard error, so a CI job cannot pass over a script that fails.
    /// </summary>
    private sealed class StrictScripts : IDisposable
    {
        private int _seen;

        public StrictScripts() => Engine.Lua.ScriptErrors.Raised += OnError;

        private void OnError(Engine.Lua.ScriptError error)
        {
            if (Interlocked.Exchange(ref _seen, 1) != 0) return;
            Console.Error.WriteLine($"norvale play: --strict: a Lua error ends the run (exit code {Engine.Hub.LuaPlugin.ScriptFailureExitCode}):");
            Console.Error.WriteLine(error.Text);
            Console.Error.Flush();
            Engine.Device.Application.ReportFailure(Engine.Hub.LuaPlugin.ScriptFailureExitCode);
            Engine.Device.Application.Quit(Engine.Hub.LuaPlugin.ScriptFailureExitCode);
        }

        public void Dispose() => Engine.Lua.ScriptErrors.Raised -= OnError;
    }

    private static void PrintStateHash(Engine.Core.World world)
    {
        Console.Out.WriteLine($"state hash {Digest(world)}");
        Console.Out.Flush();
    }

    private static StateHash Digest(Engine.Core.World world)
    {
        var hash = StateHash.Of(world);
        hash.Add("seed", GameRandom.Seed);
        hash.Add("draws", GameRandom.Draws);
        return hash;
    }

    // A run without --seed still logs the seed it used, so any run can be replayed.
    private static int ClockSeed() => (int)((ulong)DateTime.UtcNow.Ticks % int.MaxValue);

    internal const int PatchesMaxBytes = 1024 * 1024;

    /// <summary>
    /// The patch table used when the server's cannot be read: the base resource list at the server's root,
    /// which the game's update check asks for, fails to get, and reports as a failed update to the scripts.
    /// </summary>
    public static IReadOnlyDictionary<string, string> UnreadablePatchTable { get; } = new Dictionary<string, string> { [GameManager.BaseResourceKey] = "" };

    // The patch table of a tree written by `norvale patch`; read before the game starts, so no frame waits for it.
    internal static Dictionary<string, string>? ReadPatches(string root)
    {
        try
        {
            // A patch table is a few keys: a server sending without end is refused, not read into memory.
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10), MaxResponseContentBufferSize = PatchesMaxBytes };
            string text = http.GetStringAsync(root + PatchCommand.PatchesFile).GetAwaiter().GetResult();
            return JsonSerializer.Deserialize<Dictionary<string, string>>(text) ?? throw new JsonException("null");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            Console.Error.WriteLine($"norvale play: cannot read {root}{PatchCommand.PatchesFile} (the patch table of a tree written by 'norvale patch'): {e.Message}; the game starts and its update check will fail");
            return null;
        }
    }
}
