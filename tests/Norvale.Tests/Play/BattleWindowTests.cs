using System.Globalization;
using Raylib_cs;
using Norvale.Tests.Services;

namespace Norvale.Tests.Play;

/// <summary>
/// The battle as a person sees it: the real program in a window (Xvfb under ./test), the bot playing, a picture
/// taken mid-battle. Colours are the level's palette (game/lua/data/palette.lua), drawn flat, so the test looks
/// for them exactly where the game puts them.
/// </summary>
public sealed class BattleWindowTests : IDisposable
{
    private readonly List<string> _dirs = new();

    public void Dispose()
    {
        foreach (var d in _dirs) Directory.Delete(d, recursive: true);
    }

    private static readonly string Palette = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "game", "lua", "data", "palette.lua"));

    private static (int R, int G, int B) Colour(string name)
    {
        var m = System.Text.RegularExpressions.Regex.Match(Palette, $"\\b{name} = \"#([0-9A-Fa-f]{{6}})");
        Assert.True(m.Success, $"palette.lua has no colour '{name}'");
        int v = int.Parse(m.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return (v >> 16, (v >> 8) & 0xFF, v & 0xFF);
    }

    private (PlayProcess Run, string Png, int Frame) ShotAt(int frame)
    {
        string data = PlayProcess.NewDataDir();
        _dirs.Add(data);
        string png = Path.Combine(data, $"battle-{frame}.png");
        var run = PlayProcess.Start("--autoplay", "--fixed-dt", "0.0166667", "--offline", "--seed", "3", "--data-dir", data,
            "--screenshot", png, "--at-frame", frame.ToString(CultureInfo.InvariantCulture), "--frames", frame.ToString(CultureInfo.InvariantCulture));
        return (run, png, frame);
    }

    private static string Taken((PlayProcess Run, string Png, int Frame) shot)
    {
        var r = shot.Run.Wait();
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Err}\n{r.Out}");
        Assert.Contains("Battle started", r.Out + r.Err);
        Assert.True(File.Exists(shot.Png), $"no screenshot at frame {shot.Frame}\n{r.Out}");
        return shot.Png;
    }

    private sealed class Picture(Image image)
    {
        public int Width => image.Width;
        public int Height => image.Height;

        public bool Is(int x, int y, (int R, int G, int B) c)
        {
            var p = Raylib.GetImageColor(image, x, y);
            return Math.Abs(p.R - c.R) <= 8 && Math.Abs(p.G - c.G) <= 8 && Math.Abs(p.B - c.B) <= 8;
        }

        /// <summary>Pixels of colour <paramref name="c"/> in the box (top-left origin, as the file stores them).</summary>
        public List<(int X, int Y)> Find((int R, int G, int B) c, int x0, int y0, int x1, int y1)
        {
            var found = new List<(int, int)>();
            for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                    if (Is(x, y, c)) found.Add((x, y));
            return found;
        }
    }

    [WindowFact]
    public void Mid_battle_the_player_the_enemies_and_their_health_bars_are_drawn_where_the_game_puts_them()
    {
        var shots = new[] { ShotAt(820), ShotAt(880) }.Select(Taken).ToArray();
        var player = Colour("player");
        var enemyKinds = new[] { Colour("chaser"), Colour("shooter"), Colour("dasher") };
        var bar = Colour("healthBar");
        foreach (var file in shots)
        {
            var image = Raylib.LoadImage(file);
            try
            {
                var pic = new Picture(image);
                int w = pic.Width, h = pic.Height;
                Assert.Equal((540, 960), (w, h));
                // The battle camera follows the player: its body is in the middle of the view.
                var body = pic.Find(player, w * 3 / 10, h * 3 / 10, w * 7 / 10, h * 65 / 100);
                Assert.True(body.Count >= 500, $"{file}: {body.Count} player-coloured pixels in the middle of the view");
                // At least one enemy is on screen, and a floating health bar sits just above one of them.
                var enemies = enemyKinds.SelectMany(k => pic.Find(k, 0, 0, w, h)).ToList();
                Assert.True(enemies.Count >= 300, $"{file}: {enemies.Count} enemy-coloured pixels");
                var floating = pic.Find(bar, 0, 110, w, h);
                Assert.True(floating.Count >= 30, $"{file}: {floating.Count} health-bar pixels below the HUD");
                var enemySet = enemies.ToHashSet();
                bool barOverEnemy = floating.Any(p => Enumerable.Range(1, 80).Any(dy =>
                    enemySet.Contains((p.X, p.Y + dy)) || enemySet.Contains((p.X - 20, p.Y + dy)) || enemySet.Contains((p.X + 20, p.Y + dy))));
                Assert.True(barOverEnemy, $"{file}: no health bar lies just above an enemy");
                // The player's own bar fills the HUD's bar at the top.
                var hud = pic.Find(bar, 0, 50, w, 110);
                Assert.True(hud.Count >= 1000, $"{file}: {hud.Count} pixels of the player's health bar in the HUD");
            }
            finally { Raylib.UnloadImage(image); }
        }
    }
}
