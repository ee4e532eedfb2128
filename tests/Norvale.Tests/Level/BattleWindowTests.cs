using Norvale.Tests.Boot;
using Engine.Core;
using Engine.Host;
using Engine.Input;
using Engine.Rendering;
using Engine.Settings;
using Engine.UI;
using Norvale.App;
using Norvale.Tests.Services;

namespace Norvale.Tests.Level;

/// <summary>The level in a real window: a screenshot in the battle shows the player, an enemy and health bars in their colours.</summary>
public sealed class BattleWindowTests : IDisposable
{
    private const int ShotFrame = 800;
    private readonly string _data = Directory.CreateTempSubdirectory("norvale-window-").FullName;
    private readonly MemoryLogSink _log = new();
    private readonly ScriptedInput _input = new();

    public BattleWindowTests()
    {
        Log.SetSinks(_log);
        ConsentedData.Accept(_data);
    }

    public void Dispose()
    {
        Log.SetSinks(new ConsoleLogSink());
        Log.Enabled = true;
        Directory.Delete(_data, recursive: true);
    }

    // The colours of game/lua/data/palette.lua.
    private static readonly Color32 Player = new(0x3F, 0xA7, 0xFF);
    private static readonly Color32 HealthBar = new(0x35, 0xD0, 0x4A);
    private static readonly Color32[] EnemyKinds = [new(0xE8, 0x53, 0x3A), new(0xA4, 0x5C, 0xE0), new(0xF2, 0xC2, 0x30)];

    private static bool Near(Color32 a, Color32 b) => Math.Abs(a.R - b.R) <= 3 && Math.Abs(a.G - b.G) <= 3 && Math.Abs(a.B - b.B) <= 3;

    // Pixels of `colour` in the box (x0, y0)-(x1, y1), y counted from the top of the window.
    private static int Count(Texture2D shot, Color32 colour, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (Near(shot.GetPixel(x, shot.Height - 1 - y), colour)) n++;
        return n;
    }

    [WindowFact]
    public void A_screenshot_in_the_battle_shows_the_player_in_the_middle_an_enemy_and_the_health_bars()
    {
        string shotPath = Path.Combine(_data, "battle.png");
        // One seeded run, so the picture is taken at the same moment of the same fight every time.
        GameRandom.Reset(7);
        var host = new GameHost(new HostOptions
        {
            FixedDeltaTime = 1 / 60f, DataDirectory = _data, Input = _input, LogToFile = false, HiddenWindow = true,
            ScreenshotPath = shotPath, ScreenshotFrame = ShotFrame,
        });
        host.Start(GameLauncher.Boot);
        try
        {
            bool started = false;
            while (host.FrameCount <= ShotFrame)
            {
                if (!started && SceneObject.Find("GuiCanvas")?.Transform.Find("MenuPanel/pages/battle/Start")?.SceneObject is { ActiveInHierarchy: true } start)
                {
                    var c = start.GetComponent<RectTransform>()!.GetWorldCorners();
                    var at = new System.Numerics.Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
                    _input.Schedule(i => i.PressMouse(at));
                    _input.Schedule(i => i.ReleaseMouse());
                    started = true;
                }
                Assert.True(host.RunFrame(), "the loop ended early");
                if (!started) Thread.Sleep(1);
            }
        }
        finally { host.Stop(); }
        Assert.True(_log.Contains("LogV:Battle started"), "the battle never started");
        Assert.Null(_log.Lines.Select(l => l.Message).FirstOrDefault(m => m.StartsWith("LogV:Battle ") && m.Contains(": kills=")));

        var shot = Texture2D.Load(shotPath);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // The camera follows the player: its body fills the middle of the screen.
        Assert.True(Count(shot, Player, 235, 420, 305, 510) > 1000, "the player is not in the middle of the screen");
        Assert.True(EnemyKinds.Sum(k => Count(shot, k, 0, 0, 540, 960)) > 300, "no enemy on the screen");
        // The player's bar at the top, and at least one enemy's bar in the arena below it.
        Assert.True(Count(shot, HealthBar, 90, 70, 450, 100) > 300, "no player health bar at the top");
        Assert.True(Count(shot, HealthBar, 0, 110, 540, 960) > 100, "no enemy health bar");
        // The pause button at the top right, under the player's bar: its blue body and its white label.
        int body = Count(shot, c => c.B > c.R + 40 && c.B > c.G + 15, 450, 108, 530, 152);
        int label = Count(shot, c => c.R > 200 && c.G > 200 && c.B > 200, 465, 115, 515, 145);
        Assert.True(body > 1500 && label > 30, $"no pause button at the top right: {body} blue pixels, {label} of its label");

        // The light falls from the left: the player's shadow darkens the ground in a band along its right side,
        // and none along its left.
        var (x0, y0, x1, y1) = Box(shot, Player, 235, 420, 305, 510);
        int right = Count(shot, ShadowedGround, x1 + 1, y0, x1 + 25, y1 + 10);
        int left = Count(shot, ShadowedGround, x0 - 25, y0, x0, y1 + 10);
        Assert.True(right > 150 && right > 4 * left, $"no shadow beside the player: {right} shaded ground pixels on its right, {left} on its left");
    }

    // Ground (palette "ground", #243328) that a shadow has darkened: every channel well below it, still green
    // over blue, which the blue-black background is not.
    private static bool ShadowedGround(Color32 c) => c.R < 0x24 - 10 && c.G < 0x33 - 12 && c.B < 0x28 - 10 && c.G > c.B && c.G > c.R;

    private static int Count(Texture2D shot, Func<Color32, bool> match, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(shot.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(shot.Width, x1); x++)
                if (match(shot.GetPixel(x, shot.Height - 1 - y))) n++;
        return n;
    }

    // The bounding box of the pixels of `colour` inside the box (x0, y0)-(x1, y1), y counted from the top.
    private static (int X0, int Y0, int X1, int Y1) Box(Texture2D shot, Color32 colour, int x0, int y0, int x1, int y1)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (Near(shot.GetPixel(x, shot.Height - 1 - y), colour))
                    (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x), Math.Max(maxY, y));
        Assert.True(maxX >= 0, "no player pixels to find the shadow by");
        return (minX, minY, maxX, maxY);
    }
}
