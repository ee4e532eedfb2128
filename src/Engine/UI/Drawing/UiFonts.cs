using Raylib_cs;

namespace Engine.UI.Drawing;

/// <summary>
/// The UI's font: the system's CJK-capable face (as the rendering fonts find it), rasterised at one base size with the code points
/// texts have asked for so far. New code points make the atlas rebuild before the next draw. Without a
/// window (headless layout) it answers with fixed metrics: Latin half an em wide, CJK one em.
/// </summary>
internal static class UiFonts
{
    public const int BaseSize = 40;

    private static readonly HashSet<int> s_codepoints = new();
    private static readonly Dictionary<int, float> s_advance = new();
    private static byte[]? s_faceData;
    private static bool s_searched;
    private static Font s_font;
    private static bool s_loaded, s_pending;
    private static int s_deviceGeneration;

    /// <summary>Bumped whenever metrics change, so cached text layouts know to redo themselves.</summary>
    public static int Generation { get; private set; }

    static UiFonts()
    {
        for (int c = 32; c < 127; c++) s_codepoints.Add(c);
        s_codepoints.Add(0x2026); // ellipsis
        s_pending = true;
    }

    /// <summary>Whether glyphs can be drawn now (a window is open).</summary>
    public static bool CanDraw => Raylib.IsWindowReady();

    /// <summary>Horizontal advance of a code point at a font size, in the same units as the size.</summary>
    public static float Advance(int codepoint, float size)
    {
        if (s_loaded && s_advance.TryGetValue(codepoint, out var a)) return a * size / BaseSize;
        if (s_metrics.TryGetValue(codepoint, out a)) return a * size / BaseSize;
        if (codepoint >= 32 && TryMeasure(codepoint, out a))
        {
            s_metrics[codepoint] = a;
            return a * size / BaseSize;
        }
        if (codepoint == '\t') return size * 2f;
        return codepoint >= 0x2E80 ? size : size * 0.55f;
    }

    // Glyph metrics read straight from the font file: the same numbers the atlas will have, without a
    // window, so headless layout matches what the window shows.
    private static readonly Dictionary<int, float> s_metrics = new();

    private static unsafe bool TryMeasure(int codepoint, out float advance)
    {
        advance = 0;
        var data = FaceData();
        if (data is null) return false;
        GlyphInfo* glyphs;
        fixed (byte* p = data) glyphs = Raylib.LoadFontData(p, data.Length, BaseSize, &codepoint, 1, FontType.Default);
        if (glyphs == null) return false;
        advance = glyphs[0].AdvanceX != 0 ? glyphs[0].AdvanceX : glyphs[0].Image.Width;
        Raylib.UnloadFontData(glyphs, 1);
        return true;
    }

    /// <summary>Notes the code points of a text so the next atlas has them.</summary>
    public static void Require(ReadOnlySpan<int> codepoints)
    {
        foreach (var c in codepoints)
            if (c >= 32 && s_codepoints.Add(c)) s_pending = true;
    }

    /// <summary>The font to draw with; rebuilds the atlas first when new code points were asked for.</summary>
    public static Font Current()
    {
        if (s_pending && CanDraw) Reload();
        return s_loaded ? s_font : Raylib.GetFontDefault();
    }

    /// <summary>
    /// Rebuilds the atlas now when it is stale (new code points, or a new window whose device lost the old
    /// texture); returns whether metrics changed. Called once per UI draw.
    /// </summary>
    public static bool Prepare()
    {
        if (!CanDraw) return false;
        if (s_loaded && s_deviceGeneration != Rendering.GraphicsDevice.Generation)
        {
            s_loaded = false; // the old window took the texture with it; nothing to unload
            s_pending = true;
        }
        if (!s_pending) return false;
        Reload();
        return true;
    }

    /// <summary>
    /// A white patch inside the font atlas. Drawing rectangles from the same texture as the glyphs keeps
    /// texts and panels in one batch; switching textures between them would flush it for every widget.
    /// </summary>
    public static Rectangle WhitePatch { get; private set; }

    private static void Reload()
    {
        s_pending = false;
        var data = FaceData();
        if (data is null) return;
        if (s_loaded) Raylib.UnloadFont(s_font);
        var cps = s_codepoints.ToArray();
        s_font = Raylib.LoadFontFromMemory(".ttf", data, BaseSize, cps, cps.Length);
        s_loaded = s_font.GlyphCount > 0;
        if (!s_loaded) return;
        s_deviceGeneration = Rendering.GraphicsDevice.Generation;
        AddWhitePatch();
        Raylib.SetTextureFilter(s_font.Texture, TextureFilter.Bilinear);
        s_advance.Clear();
        foreach (var cp in cps)
        {
            var g = Raylib.GetGlyphInfo(s_font, cp);
            if (g.Value != cp) continue;
            float adv = g.AdvanceX != 0 ? g.AdvanceX : Raylib.GetGlyphAtlasRec(s_font, cp).Width;
            s_advance[cp] = adv;
        }
        Generation++;
    }

    private static void AddWhitePatch()
    {
        // Four more rows under the glyphs (glyph rectangles count from the top, so they stay valid).
        var image = Raylib.LoadImageFromTexture(s_font.Texture);
        int h = image.Height;
        Raylib.ImageResizeCanvas(ref image, image.Width, h + 4, 0, 0, new Color(0, 0, 0, 0));
        Raylib.ImageDrawRectangle(ref image, 0, h, 4, 4, Color.White);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.UnloadTexture(s_font.Texture);
        s_font.Texture = texture;
        WhitePatch = new Rectangle(1, h + 1, 2, 2);
    }

    private static byte[]? FaceData()
    {
        if (s_searched) return s_faceData;
        s_searched = true;
        // The same face the rendering fonts use (its setting and environment override included).
        var path = Rendering.FontLocator.Find(Rendering.Font.SystemFontOverride);
        if (path is not null)
        {
            try { return s_faceData = Rendering.FontLocator.FirstFace(File.ReadAllBytes(path)); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Core.Log.Warning($"UI: cannot use font '{path}': {e.Message}");
            }
        }
        Core.Log.Warning("UI: no font with Chinese glyphs found; texts use the window library's built-in font");
        return null;
    }
}
