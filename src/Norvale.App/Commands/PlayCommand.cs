using Engine.Host;

namespace Norvale.App.Commands;

/// <summary>`norvale play`: runs the game, in a window or headless.</summary>
public sealed class PlayCommand : IToolCommand
{
    public string Name => "play";
    public string Summary => "play the game (--headless, --frames N, --fixed-dt S, --data-dir DIR, --screenshot FILE --at-frame N)";

    public int Run(string[] args)
    {
        HostOptions options;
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
            if (reader.Rest().Count > 0) throw new UsageException($"play: unexpected argument '{reader.Rest()[0]}'");
            if (options.ScreenshotPath is not null && options.Headless) throw new UsageException("play: --screenshot needs a window; drop --headless");
            if (options.Frames is { } frames && options.ScreenshotPath is not null && options.ScreenshotFrame > frames)
                throw new UsageException($"play: --at-frame {options.ScreenshotFrame} is after the last frame ({frames})");
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"norvale {e.Message}");
            return 2;
        }
        return new GameHost(options).Run(GameLauncher.Boot);
    }

    private static void PrintHelp() => Console.WriteLine("""
        usage: norvale play [options]
          --headless          run without a window (no drawing, scripted input)
          --frames N          stop cleanly after N frames (exit code 0)
          --fixed-dt S        every frame lasts exactly S seconds; never waits for the wall clock
          --data-dir DIR      the writable data folder (default: $XDG_DATA_HOME/norvale or ~/.local/share/norvale)
          --screenshot FILE   write a PNG of the window at frame --at-frame N (default 1)
        """);
}
