using System.Numerics;
using System.Text;
using System.Runtime.InteropServices;
using Engine.Core;
using Raylib_cs;
using Color = Engine.Math.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Rendering;

/// <summary>
/// A TrueType font whose glyphs are rasterised on demand, per pixel size, into atlas pages: whatever text
/// is measured or drawn (Chinese, Latin, digits, punctuation) gets its glyphs the first time. Measuring
/// works headless; drawing needs a window. Coordinates are screen pixels, top-left origin, y down.
/// </summary>
public sealed class Font : Asset
{
    private const int PageSize = 512; // small pages: most sizes need few glyphs, and each page is 1 MB twice (memory and GPU)
    private const int MinPixelSize = 4, MaxPixelSize = 200;
    private static Font? s_default;
    private static bool s_warned;

    private readonly nint _data;
    private readonly int _dataLength;
    private readonly Dictionary<int, SizeCache> _sizes = new();

    /// <summary>A font file to use as the default instead of the system's choice (a setting; set before first use).</summary>
    public static string? SystemFontOverride { get; set; }

    /// <summary>
    /// The default text font: a Chinese-capable system font, or — with one warning — Raylib's built-in font
    /// when the machine has none.
    /// </summary>
    public static Font Default
    {
        get
        {
            if (s_default is { IsDestroyed: false }) return s_default;
            var path = FontLocator.Find(SystemFontOverride);
            if (path is not null)
            {
                try { return s_default = FromFile(path); }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    Log.Warning($"cannot use font '{path}': {e.Message}");
                }
            }
            if (!s_warned)
            {
                s_warned = true;
                Log.Warning("no font with Chinese glyphs found (install fonts-wqy-microhei or fonts-noto-cjk, or set " +
                            $"{FontLocator.EnvironmentVariable}); using the built-in font, which cannot show Chinese");
            }
            return s_default = new Font();
        }
    }

    /// <summary>Forgets the default font so the next use looks again (after changing the override).</summary>
    public static void ResetDefault()
    {
        s_default?.Dispose();
        s_default = null;
    }

    private Font()
    {
        Name = "raylib-default";
        IsBuiltIn = true;
    }

    private unsafe Font(byte[] bytes, string name, string? path)
    {
        var face = FontLocator.FirstFace(bytes);
        _dataLength = face.Length;
        _data = (nint)NativeMemory.Alloc((nuint)face.Length);
        Marshal.Copy(face, 0, _data, face.Length);
        Name = name;
        SourcePath = path;
        if (Measure("A", 16).X <= 0) // a font stb_truetype cannot read gives no glyphs at all
        {
            Release();
            throw new InvalidDataException($"'{name}' is not a readable TrueType/OpenType font");
        }
    }

    public static Font FromFile(string path) => new(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), path);

    /// <summary>A font from TTF, OTF or TTC bytes (a collection uses its first face).</summary>
    public static Font FromBytes(byte[] data, string name) => new(data, name, null);

    /// <summary>True for Raylib's built-in font (no Chinese).</summary>
    public bool IsBuiltIn { get; }

    public string? SourcePath { get; }

    /// <summary>Distance between baselines of two lines at <paramref name="size"/> pixels.</summary>
    public static float LineHeight(float size) => MathF.Round(size * 1.2f);

    /// <summary>How far one code point moves the pen at <paramref name="size"/> pixels (for line breaking).</summary>
    public float Advance(int codepoint, float size)
    {
        if (size <= 0) return 0;
        if (IsBuiltIn) return BuiltInAdvance(codepoint, size);
        Span<char> one = stackalloc char[2];
        int n = new Rune(codepoint).EncodeToUtf16(one);
        var cache = CacheFor(size, one[..n]);
        return cache.Get(codepoint).Advance * size / cache.PixelSize;
    }

    /// <summary>Width of the widest line and height of all lines, in pixels, at <paramref name="size"/> pixels per em.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size, float spacing = 0f)
    {
        if (text.IsEmpty || size <= 0) return Vector2.Zero;
        var cache = IsBuiltIn ? null : CacheFor(size, text);
        float scale = cache is null ? 1f : size / cache.PixelSize;
        float width = 0, line = 0;
        int lines = 1;
        bool first = true;
        foreach (var cp in new Codepoints(text))
        {
            if (cp == '\n')
            {
                width = MathF.Max(width, line);
                line = 0;
                lines++;
                first = true;
                continue;
            }
            if (!first) line += spacing;
            first = false;
            line += cache is null ? BuiltInAdvance(cp, size) : cache.Get(cp).Advance * scale;
        }
        width = MathF.Max(width, line);
        return new Vector2(width, size + (lines - 1) * LineHeight(size));
    }

    /// <summary>
    /// Draws text with its first line's top-left corner at <paramref name="position"/>; glyphs outside
    /// <paramref name="clip"/> are cut off exactly. Main thread, between the frame's begin and end drawing.
    /// </summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Color color, float spacing = 0f, Rect? clip = null)
    {
        if (text.IsEmpty || size <= 0 || !GraphicsDevice.IsReady) return;
        if (IsBuiltIn)
        {
            DrawBuiltIn(text.ToString(), position, size, color, spacing, clip);
            return;
        }
        var cache = CacheFor(size, text);
        float scale = size / cache.PixelSize;
        var tint = color.ToRaylib();
        int generation = GraphicsDevice.Generation;
        float x = position.X, y = position.Y;
        bool first = true;
        foreach (var cp in new Codepoints(text))
        {
            if (cp == '\n')
            {
                x = position.X;
                y += LineHeight(size);
                first = true;
                continue;
            }
            if (!first) x += spacing;
            first = false;
            var g = cache.Get(cp);
            if (g.Width > 0)
            {
                var dst = new Rect(x + g.OffsetX * scale, y + g.OffsetY * scale, g.Width * scale, g.Height * scale);
                var src = new Rect(g.X, g.Y, g.Width, g.Height);
                if (clip is { } c && !ClipTo(c, ref dst, ref src)) { x += g.Advance * scale; continue; }
                Raylib.DrawTexturePro(cache.PageTexture(g.Page, generation), src.ToRaylib(), dst.ToRaylib(), Vector2.Zero, 0f, tint);
            }
            x += g.Advance * scale;
        }
    }

    // Cuts the destination to the clip and the source by the same proportions.
    private static bool ClipTo(Rect clip, ref Rect dst, ref Rect src)
    {
        var cut = dst.Intersect(clip);
        if (cut.Width <= 0 || cut.Height <= 0) return false;
        if (cut == dst) return true;
        float sx = src.Width / dst.Width, sy = src.Height / dst.Height;
        src = new Rect(src.X + (cut.X - dst.X) * sx, src.Y + (cut.Y - dst.Y) * sy, cut.Width * sx, cut.Height * sy);
        dst = cut;
        return true;
    }

    private static float BuiltInAdvance(int cp, float size)
    {
        if (GraphicsDevice.IsReady)
            return Raylib.MeasureTextEx(Raylib.GetFontDefault(), char.ConvertFromUtf32(cp), size, size / 10f).X + size / 10f;
        return size * 0.6f;
    }

    private static void DrawBuiltIn(string text, Vector2 position, float size, Color color, float spacing, Rect? clip)
    {
        if (clip is { } c) Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)c.Width, (int)c.Height);
        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, position, size, size / 10f + spacing, color.ToRaylib());
        if (clip is not null) Raylib.EndScissorMode();
    }

    /// <summary>The code points of a text without allocating: tabs become four spaces, carriage returns vanish.</summary>
    private ref struct Codepoints(ReadOnlySpan<char> text)
    {
        private readonly ReadOnlySpan<char> _text = text;
        private int _at;
        private int _spaces;

        public int Current { get; private set; }

        public readonly Codepoints GetEnumerator() => this;

        public bool MoveNext()
        {
            if (_spaces > 0) { _spaces--; Current = ' '; return true; }
            while (_at < _text.Length)
            {
                char c = _text[_at++];
                if (char.IsHighSurrogate(c) && _at < _text.Length && char.IsLowSurrogate(_text[_at]))
                {
                    Current = char.ConvertToUtf32(c, _text[_at++]);
                    return true;
                }
                if (c == '\r') continue;
                if (c == '\t') { _spaces = 3; Current = ' '; return true; }
                Current = c;
                return true;
            }
            return false;
        }
    }

    private SizeCache CacheFor(float size, ReadOnlySpan<char> text)
    {
        int px = System.Math.Clamp((int)MathF.Ceiling(size), MinPixelSize, MaxPixelSize);
        if (!_sizes.TryGetValue(px, out var cache)) _sizes[px] = cache = new SizeCache(this, px);
        cache.Ensure(text);
        return cache;
    }

    protected override void Release()
    {
        foreach (var c in _sizes.Values) c.Release();
        _sizes.Clear();
        if (_data != 0) unsafe { NativeMemory.Free((void*)_data); }
    }

    private readonly record struct Glyph(int Page, int X, int Y, int Width, int Height, float OffsetX, float OffsetY, float Advance);

    /// <summary>The glyphs of one pixel size: atlas pages filled shelf by shelf.</summary>
    private sealed class SizeCache(Font font, int pixelSize)
    {
        private readonly Dictionary<int, Glyph> _glyphs = new();
        private readonly HashSet<int> _absent = new(); // not in the font: drawn as '?', never asked for again
        private readonly List<Page> _pages = new();
        private int _shelfX, _shelfY, _shelfHeight;

        public int PixelSize { get; } = pixelSize;

        public Glyph Get(int cp) =>
            _glyphs.TryGetValue(cp, out var g) ? g : _glyphs.TryGetValue('?', out var q) ? q : default;

        public void Ensure(ReadOnlySpan<char> text)
        {
            List<int>? missing = null;
            foreach (var cp in new Codepoints(text))
                if (cp != '\n' && !_glyphs.ContainsKey(cp) && !_absent.Contains(cp) && !(missing?.Contains(cp) ?? false)) (missing ??= new()).Add(cp);
            if (missing is null) return;
            if (!_glyphs.ContainsKey('?')) missing.Add('?');
            Rasterise(missing);
        }

        private unsafe void Rasterise(List<int> codepoints)
        {
            var cps = codepoints.ToArray();
            GlyphInfo* infos;
            fixed (int* p = cps) infos = Raylib.LoadFontData((byte*)font._data, font._dataLength, PixelSize, p, cps.Length, FontType.Default);
            if (infos == null)
            {
                foreach (var cp in cps) _absent.Add(cp);
                return;
            }
            try
            {
                for (int i = 0; i < cps.Length; i++)
                {
                    var info = infos[i];
                    int w = info.Image.Width, h = info.Image.Height;
                    bool hasInk = info.Image.Data != null && w > 0 && h > 0;
                    if (info.AdvanceX == 0 && !hasInk && cps[i] != ' ')
                    {
                        // Not in this font: fall back to '?' (added to every batch) when drawing.
                        _absent.Add(cps[i]);
                        continue;
                    }
                    if (!hasInk)
                    {
                        _glyphs[cps[i]] = new Glyph(0, 0, 0, 0, 0, 0, 0, info.AdvanceX);
                        continue;
                    }
                    var (page, x, y) = Place(w, h);
                    var gray = new ReadOnlySpan<byte>(info.Image.Data, w * h);
                    var pixels = _pages[page].Pixels;
                    for (int row = 0; row < h; row++)
                        for (int col = 0; col < w; col++)
                            pixels[(y + row) * PageSize + x + col] = new Color32(255, 255, 255, gray[row * w + col]);
                    _pages[page].Dirty = true;
                    _glyphs[cps[i]] = new Glyph(page, x, y, w, h, info.OffsetX, info.OffsetY, info.AdvanceX);
                }
            }
            finally { Raylib.UnloadFontData(infos, cps.Length); }
        }

        private (int Page, int X, int Y) Place(int w, int h)
        {
            const int pad = 1;
            if (_pages.Count == 0) _pages.Add(new Page());
            if (_shelfX + w + pad > PageSize)
            {
                _shelfY += _shelfHeight + pad;
                _shelfX = 0;
                _shelfHeight = 0;
            }
            if (_shelfY + h + pad > PageSize)
            {
                _pages.Add(new Page());
                _shelfX = _shelfY = _shelfHeight = 0;
            }
            var at = (_pages.Count - 1, _shelfX, _shelfY);
            _shelfX += w + pad;
            _shelfHeight = System.Math.Max(_shelfHeight, h);
            return at;
        }

        public unsafe RlTexture PageTexture(int index, int gen)
        {
            var page = _pages[index];
            if (page.Generation != gen || page.Texture.Id == 0)
            {
                fixed (Color32* p = page.Pixels)
                {
                    var img = new Image { Data = p, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    page.Texture = Raylib.LoadTextureFromImage(img);
                }
                Raylib.SetTextureFilter(page.Texture, TextureFilter.Bilinear);
                page.Generation = gen;
                page.Dirty = false;
            }
            else if (page.Dirty)
            {
                // Text drawn earlier this frame may still sit in Raylib's batch with the old pixels' texture id;
                // the id stays the same, so flushing first keeps those glyphs correct.
                Rlgl.DrawRenderBatchActive();
                fixed (Color32* p = page.Pixels) Raylib.UpdateTexture(page.Texture, p);
                page.Dirty = false;
            }
            return page.Texture;
        }

        public void Release()
        {
            int gen = GraphicsDevice.Generation;
            foreach (var p in _pages)
                if (p.Texture.Id != 0 && p.Generation == gen) Raylib.UnloadTexture(p.Texture);
            _pages.Clear();
        }

        private sealed class Page
        {
            public readonly Color32[] Pixels = new Color32[PageSize * PageSize];
            public RlTexture Texture;
            public int Generation;
            public bool Dirty;
        }
    }
}
