using Norvale.Tests.Boot;
using Engine.Core;
using Engine.Host;
using Engine.Input;
using Engine.Rendering;
using Engine.Settings;
using Engine.UI;
using Norvale.App;
using Norvale.Tests.Services;

namespace Norvale.Tests.FrontEnd;

/// <summary>
/// The main menu in a real window, once in Chinese and once in English: the title is drawn with real
/// glyphs (three different characters, not three copies of a missing-glyph box) and the texts follow the
/// language.
/// </summary>
public sealed class MenuWindowTests : IDisposable
{
    private const int ShotFrame = 500;
    private readonly string _data = Directory.CreateTempSubdirectory("norvale-menu-window-").FullName;
    private readonly MemoryLogSink _log = new();
    private readonly ScriptedInput _input = new();

    public MenuWindowTests()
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

    private sealed record Shot(Texture2D Picture, Rect Title, Rect Tabs, string TitleText, Rect Mark, Rect Unmarked, Rect Flag);

    // Runs the game in a window up to the shot; `afterShot` runs once the picture is taken, with a click on
    // a UI path.
    private Shot Run(string name, Action<Action<string>>? afterShot = null)
    {
        string path = Path.Combine(_data, name + ".png");
        var host = new GameHost(new HostOptions
        {
            FixedDeltaTime = 1 / 60f, DataDirectory = _data, Input = _input, LogToFile = false, HiddenWindow = true,
            ScreenshotPath = path, ScreenshotFrame = ShotFrame,
        });
        host.Start(GameLauncher.Boot);
        Rect title = default, tabs = default, mark = default, unmarked = default, flag = default;
        string titleText = "";
        try
        {
            while (host.FrameCount < ShotFrame)
            {
                Assert.True(host.RunFrame(), "the loop ended early");
                if (!_log.Contains("Lua Main: the game is running")) Thread.Sleep(1);
            }
            var heading = Find("MenuPanel/pages/battle/heading");
            Assert.True(heading is not null, $"the menu was not open at frame {ShotFrame}");
            (title, titleText) = (ScreenRect(heading), heading.GetComponent<Text>()!.text);
            tabs = ScreenRect(Find("MenuPanel/tabs")!);
            flag = ScreenRect(Find("MenuPanel/header/flag")!);
            const string entries = "MenuPanel/pages/battle/chapters/viewport/content/";
            mark = ScreenRect(Find(entries + "chapter1/mark") ?? throw new InvalidOperationException("the chosen chapter is not marked"));
            // Where chapter 2's mark would be: its entry's same place.
            var second = ScreenRect(Find(entries + "chapter2")!);
            var first = ScreenRect(Find(entries + "chapter1")!);
            unmarked = new Rect(mark.X, mark.Y - (first.Y - second.Y), mark.Width, mark.Height);
            afterShot?.Invoke(p =>
            {
                var r = ScreenRect(Find(p) ?? throw new InvalidOperationException($"no {p} on the screen"));
                var at = new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                _input.Schedule(i => i.PressMouse(at));
                _input.Schedule(i => i.ReleaseMouse());
                for (int i = 0; i < 4; i++) Assert.True(host.RunFrame());
            });
        }
        finally { host.Stop(); }
        return new Shot(Texture2D.Load(path), title, tabs, titleText, mark, unmarked, flag);
    }

    private static SceneObject? Find(string path) =>
        SceneObject.Find("GuiCanvas")?.Transform.Find(path)?.SceneObject is { ActiveInHierarchy: true } o ? o : null;

    // A UI object's rect in window pixels, y from the bottom.
    private static Rect ScreenRect(SceneObject obj)
    {
        var c = obj.GetComponent<RectTransform>()!.GetWorldCorners();
        return Rect.MinMax(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    private static Color32 At(Texture2D shot, Rect r) => shot.GetPixel((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2));

    // The mark's gold (#F2C14E), allowing for blending at the edges.
    private static bool IsGold(Color32 p) => p.R > 200 && p.G is > 160 and < 220 && p.B < 120;

    // Pixels of text (bright) inside a rect given from the bottom, as a mask over the rect's columns and rows.
    private static bool[,] Bright(Texture2D shot, Rect r, out int count)
    {
        int x0 = (int)r.X, y0 = (int)r.Y, w = (int)r.Width, h = (int)r.Height;
        var mask = new bool[w, h];
        count = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = shot.GetPixel(x0 + x, y0 + y);
                if (p.R + p.G + p.B > 3 * 150) { mask[x, y] = true; count++; }
            }
        return mask;
    }

    // The title's glyph cells: the bright columns split into `n` equal parts.
    private static List<bool[,]> Cells(bool[,] mask, int n)
    {
        int w = mask.GetLength(0), h = mask.GetLength(1), first = -1, last = -1;
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                if (mask[x, y]) { if (first < 0) first = x; last = x; break; }
        Assert.True(first >= 0, "no text drawn in the title");
        var cells = new List<bool[,]>();
        float cw = (last - first + 1) / (float)n;
        for (int i = 0; i < n; i++)
        {
            int from = first + (int)(i * cw), width = (int)cw;
            var cell = new bool[width, h];
            for (int x = 0; x < width; x++) for (int y = 0; y < h; y++) cell[x, y] = mask[from + x, y];
            cells.Add(cell);
        }
        return cells;
    }

    private static double Difference(bool[,] a, bool[,] b)
    {
        int union = 0, differ = 0;
        for (int x = 0; x < Math.Min(a.GetLength(0), b.GetLength(0)); x++)
            for (int y = 0; y < a.GetLength(1); y++)
            {
                if (a[x, y] || b[x, y]) union++;
                if (a[x, y] != b[x, y]) differ++;
            }
        return union == 0 ? 0 : differ / (double)union;
    }

    [WindowFact]
    public void The_menu_draws_its_Chinese_title_with_real_glyphs_and_follows_the_switch_to_English()
    {
        // The choice of English in Settings is kept: the next start shows the English menu.
        var zh = Run("menu-zh", click =>
        {
            click("MenuPanel/tabs/tab_settings");
            click("MenuPanel/pages/settings/lang_en");
        });
        Assert.Equal("诺维尔", zh.TitleText);
        Assert.Equal((540, 960), (zh.Picture.Width, zh.Picture.Height));
        var title = Bright(zh.Picture, zh.Title, out int inked);
        Assert.True(inked > 400, $"the title has only {inked} bright pixels");
        var cells = Cells(title, 3);
        for (int i = 0; i < 3; i++)
            for (int j = i + 1; j < 3; j++)
                Assert.True(Difference(cells[i], cells[j]) > 0.4, $"characters {i + 1} and {j + 1} of the title look alike: boxes, not glyphs");

        // The chosen chapter (the first, on a first start) carries the gold edge; the next entry does not.
        Assert.True(IsGold(At(zh.Picture, zh.Mark)), $"the chosen chapter's edge is {At(zh.Picture, zh.Mark)}, not gold");
        Assert.False(IsGold(At(zh.Picture, zh.Unmarked)), "an entry that is not chosen has a gold edge");

        Assert.True(_log.Contains("lang: switched to en"), "the click on English did not switch");
        var en = Run("menu-en");
        Assert.Equal("Norvale", en.TitleText);
        Bright(en.Picture, en.Title, out int enInked);
        Assert.True(enInked > 200, $"the English title has only {enInked} bright pixels");
        // The English badge is the Union flag: its diagonals cross the blue field (a cross alone would be Iceland's).
        foreach (var (fx, fy) in new[] { (0.12f, 0.12f), (0.88f, 0.12f), (0.12f, 0.88f), (0.88f, 0.88f) })
        {
            var p = en.Picture.GetPixel((int)(en.Flag.X + fx * en.Flag.Width), (int)(en.Flag.Y + fy * en.Flag.Height));
            Assert.True(p.R > 150, $"the English badge is {p} at ({fx}, {fy}) of it, the blue field, not a diagonal of the Union flag");
        }
        // The tab labels differ between the two pictures.
        var zhMask = Bright(zh.Picture, zh.Tabs, out int zhTabs);
        var enMask = Bright(en.Picture, en.Tabs, out int enTabs);
        Assert.True(zhTabs > 100 && enTabs > 100, "no tab labels drawn");
        Assert.True(Difference(zhMask, enMask) > 0.5, "the tab labels did not change with the language");
    }
}
