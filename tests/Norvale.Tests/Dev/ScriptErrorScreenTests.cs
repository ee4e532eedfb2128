/*
 * Breaks a freshly written starter game by adding faulty Lua to its start script, then plays it
 * and checks how the error comes out. The headless tests read the exit code and the output; the
 * window test takes screenshots and counts pixels with Count and Bright. BrokenGame creates the
 * game for each of them, and the game, the data folder and the pictures share one temporary root
 * that Dispose deletes.
 */
using Norvale.Tests.Boot;
using Norvale.Tests.Services;
using Raylib_cs;

namespace Norvale.Tests.Dev;

/// <summary>
/// A Lua error that reaches the host: over the game in a window until dismissed, and with --strict the end
/// of a headless run (exit code 3, the text on standard error).
/// </summary>
public sealed class ScriptErrorScreenTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("norvale-errscreen-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    // The starter game with a mistake in its frame hook (line 3 of the file once prepended).
    private string BrokenGame(string mistake)
    {
        // The result is the path of lua/Main.lua inside this folder, so callers go up two levels
        // to get the game folder.
        string game = Path.Combine(_root, "game");
        Assert.Equal(0, NorvaleProcess.Run("new", game).ExitCode);
        string main = Path.Combine(game, "lua", "Main.lua");
        // The mistake goes after the starter's own code, because it wraps functions such as Update
        // that must already be defined. Its line number therefore depends on the starter's length
        // and has to be worked out from the finished file.
        File.WriteAllText(main, File.ReadAllText(main) + "\n" + mistake + "\n");
        return main;
    }

    /// <summary>
    /// Keeps the starter's Update in a local and calls it first, so the game's own frame work is
    /// done before the error is raised. The failing line is the fifth of six.
    /// </summary>
    private const string UpdateMistake = "local starterUpdate = Update\nfunction Update(dt)\n  starterUpdate(dt)\n  local broken = nil\n  broken.x = 1\nend";

    /// <summary>
    /// Each row holds a label, the Lua to append and the expected report, in which {main} and
    /// {line} are filled in by the test once the file exists.
    /// </summary>
    public static TheoryData<string, string, string> Mistakes => new()
    {
        { "in Update", UpdateMistake, "Lua Update: {main}:{line}: attempt to index local 'broken' (a nil value)" },
        { "in Main", "local starterMain = Main\nfunction Main()\n  starterMain()\n  error('boom in Main')\nend",
          "Lua Main failed: {main}:{line}: boom in Main" },
        { "at the start script's top level", "error('boom at the top')", "Lua start script 'Main' failed: {main}:{line}: boom at the top" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void With_strict_the_first_Lua_error_ends_a_headless_run_with_exit_code_3_and_the_text_on_stderr(string what, string mistake, string expected)
    {
        string main = BrokenGame(mistake);
        // The failing line is the one before the mistake's last ("end"), or its only one.
        int line = File.ReadAllLines(main).Length - (mistake.Contains('\n') ? 1 : 0);
        var run = NorvaleProcess.Run("play", "--game", Path.GetDirectoryName(Path.GetDirectoryName(main))!, "--headless", "--strict", "--fixed-dt", "0.016",
            "--frames", "300", "--offline", "--data-dir", Path.Combine(_root, "data"));

        Assert.True(run.ExitCode == 3, $"{what}: {run}");
        Assert.Contains("--strict: a Lua error ends the run", run.Output);
        Assert.Contains(expected.Replace("{main}", main).Replace("{line}", line.ToString(System.Globalization.CultureInfo.InvariantCulture)), run.Output);
        Assert.Contains("stack traceback:", run.Output);
    }

    [Fact]
    public void Without_strict_a_headless_run_goes_on_after_a_frame_hook_error_and_strict_needs_headless()
    {
        string main = BrokenGame(UpdateMistake);
        string game = Path.GetDirectoryName(Path.GetDirectoryName(main))!;
        var run = NorvaleProcess.Run("play", "--game", game, "--headless", "--fixed-dt", "0.016", "--frames", "30", "--offline", "--data-dir", Path.Combine(_root, "data"));
        // The error is reported, yet the exit code stays 0; without --strict a caller has to read
        // the output to notice it.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("attempt to index local 'broken'", run.Output);

        // The same broken game without --headless: --strict is refused with exit code 2, not the 3
        // of a run ended by a Lua error.
        var windowed = NorvaleProcess.Run("play", "--game", game, "--strict", "--frames", "1");
        Assert.True(windowed.ExitCode == 2, windowed.ToString());
    }

    /// <summary>
    /// Counts the pixels close to a colour in a rectangle whose right and bottom edges are excluded
    /// and cut to the image. The start corner is not cut, so it must not be negative. Each channel
    /// is compared by itself: with a tolerance of 8, a red of 230 accepts 222 to 238.
    /// </summary>
    private static int Count(Image image, (int R, int G, int B) c, int x0, int y0, int x1, int y1, int tolerance = 8)
    {
        int n = 0;
        for (int y = y0; y < Math.Min(image.Height, y1); y++)
            for (int x = x0; x < Math.Min(image.Width, x1); x++)
            {
                var p = Raylib.GetImageColor(image, x, y);
                if (Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance) n++;
            }
        return n;
    }

    /// <summary>
    /// Counts near-white pixels in the same kind of rectangle. All three channels must exceed 200,
    /// so the red edge colour, with its green of 80, does not count as text.
    /// </summary>
    private static int Bright(Image image, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < Math.Min(image.Height, y1); y++)
            for (int x = x0; x < Math.Min(image.Width, x1); x++)
            {
                var p = Raylib.GetImageColor(image, x, y);
                if (p.R > 200 && p.G > 200 && p.B > 200) n++;
            }
        return n;
    }

    [WindowFact]
    public void In_a_window_the_error_shows_over_the_game_until_Enter_dismisses_it()
    {
        string main = BrokenGame(UpdateMistake);
        string game = Path.GetDirectoryName(Path.GetDirectoryName(main))!;
        string input = Path.Combine(_root, "enter.txt");
        // At 0.016 a frame, 0.8 is reached at frame 50 and 0.9 just after frame 56, so the picture
        // at frame 40 comes before the key press and the one at frame 90 after its release.
        File.WriteAllText(input, "norvale-input 1\n0.8 key down Enter\n0.9 key up Enter\n");
        (int, int, int) bar = (230, 80, 70);
        // Each picture comes from its own run, started from the beginning with the same input file
        // and ended at the frame it captures.
        foreach (var (frame, shown) in new[] { (40, true), (90, false) })
        {
            string png = Path.Combine(_root, $"error-{frame}.png");
            var run = NorvaleProcess.Run("play", "--game", game, "--fixed-dt", "0.016", "--frames", frame.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--offline", "--data-dir", Path.Combine(_root, "data"), "--input", input, "--screenshot", png, "--at-frame", frame.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Contains("attempt to index local 'broken'", run.Output);
            // Raylib keeps the pixels in unmanaged memory, so the image is unloaded in the finally
            // block even when an assertion throws.
            var image = Raylib.LoadImage(png);
            try
            {
                // The panel's red edge runs down its left side, and its text (the message and the traceback) is light on dark.
                int edge = Count(image, bar, 24, 24, 30, 140);
                int text = Bright(image, 40, 30, image.Width - 40, 200);
                if (shown)
                {
                    // The searched strip is 6 pixels wide and 116 high, 696 in all; asking for 600
                    // leaves room for a panel that covers 100 of those rows.
                    Assert.True(edge >= 6 * 100, $"frame {frame}: {edge} pixels of the panel's edge");
                    Assert.True(text >= 200, $"frame {frame}: {text} light text pixels in the panel");
                }
                else Assert.True(edge == 0, $"frame {frame}: the dismissed panel still shows ({edge} edge pixels)");
            }
            finally { Raylib.UnloadImage(image); }
        }
    }
}
