/*
 * Turns a string into coloured, positioned runs in a fixed order: Build decodes text and tags into
 * code points, picks a size, then breaks and aligns the lines. Sizing and placing both get their
 * line breaks from NextLine, so a measured height agrees with the lines placed later. Preferred
 * stops after measuring and makes no runs. An instance reuses its buffers, so each Build or
 * Preferred call on it overwrites the previous text.
 */
using System.Numerics;
using UiColor = Engine.Math.Color;

namespace Engine.UI.Drawing;

/// <summary>
/// Lays a text out in a box: markup, wrapping, alignment, truncation and best fit. The result is a set of
/// runs (a slice of code points of one colour at one position) that the painter draws as they are.
/// Positions are relative to the box's top-left corner, x right, y down.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>
    /// Start and Count index into Codepoints, so a run is only meaningful until this instance
    /// parses another text.
    /// </summary>
    public readonly record struct Run(int Start, int Count, float X, float Y, UiColor Color);

    private readonly List<Run> _runs = new();
    /// <summary>
    /// Grows in step with _colors, one colour per code point. Only the first _count entries belong
    /// to the current text; the rest are leftovers.
    /// </summary>
    private int[] _cps = new int[16];
    private UiColor[] _colors = new UiColor[16];
    private int _count;

    public List<Run> Runs => _runs;

    /// <summary>
    /// Filled on demand by RunText, where null marks a string not made yet. Place clears it
    /// together with the runs, since the indexes must match.
    /// </summary>
    private readonly List<string?> _runTexts = new();

    /// <summary>The characters of a run as a string (made once per layout, for fonts that draw strings).</summary>
    public string RunText(int index)
    {
        while (_runTexts.Count < _runs.Count) _runTexts.Add(null);
        if (_runTexts[index] is { } known) return known;
        var sb = new System.Text.StringBuilder();
        var r = _runs[index];
        for (int i = r.Start; i < r.Start + r.Count; i++) sb.Append(char.ConvertFromUtf32(_cps[i]));
        return (_runTexts[index] = sb.ToString())!;
    }
    /// <summary>
    /// Growing replaces the array, so fetch it again after each Build.
    /// </summary>
    public int[] Codepoints => _cps;
    /// <summary>
    /// FontSize is the size actually used, which best fit may have changed. Width, Height and
    /// LineCount cover only the lines kept after truncation.
    /// </summary>
    public int FontSize { get; private set; }
    public float Width { get; private set; }
    public float Height { get; private set; }
    public int LineCount { get; private set; }

    /// <summary>
    /// MinSize and MaxSize matter only with BestFit, which in Build takes the place of FontSize.
    /// </summary>
    public readonly record struct Settings(
        int FontSize, float LineSpacing, TextAnchor Alignment, HorizontalWrapMode Horizontal, VerticalWrapMode Vertical,
        bool BestFit, int MinSize, int MaxSize, bool RichText, Rendering.Font? Font = null);

    private Rendering.Font? _font;
    /// <summary>
    /// Shared by all layouts. Size is part of the key because each size is measured separately
    /// rather than scaled.
    /// </summary>
    private static readonly Dictionary<(Rendering.Font, int, int), float> s_fontAdvances = new();

    /// <summary>The font this layout measures with: a chosen font, or null for the UI's own.</summary>
    public Rendering.Font? Font => _font;

    private float Advance(int cp, int size)
    {
        if (_font is null) return UiFonts.Advance(cp, size);
        var key = (_font, cp, size);
        if (s_fontAdvances.TryGetValue(key, out float a)) return a;
        // A space counts as what it adds between two letters: if "a a" measures 25 and "aa" 20,
        // its advance is 5.
        a = cp == ' ' ? _font.Measure("a a", size).X - _font.Measure("aa", size).X : _font.Measure(char.ConvertFromUtf32(cp), size).X;
        // Bounds the memory used; dropped entries are simply measured again.
        if (s_fontAdvances.Count > 100_000) s_fontAdvances.Clear();
        s_fontAdvances[key] = a;
        return a;
    }

    public static float LineHeight(int fontSize, float lineSpacing) => fontSize * 1.15f * lineSpacing;

    /// <summary>Lays out <paramref name="text"/> in a box of <paramref name="box"/> units.</summary>
    public void Build(string text, UiColor color, in Settings s, Vector2 box)
    {
        // Must be set before anything is measured, because Advance reads it.
        _font = s.Font;
        Parse(text, color, s.RichText);
        UiFonts.Require(_cps.AsSpan(0, _count));
        int size = s.FontSize;
        if (s.BestFit)
        {
            // Binary search for the largest size that fits. With 10 to 40 it tries 25; if that
            // fits it goes on with 26 to 40, otherwise with 10 to 24. When nothing fits, the
            // minimum stays.
            int lo = System.Math.Max(1, s.MinSize), hi = System.Math.Max(lo, s.MaxSize);
            size = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                Measure(mid, s, box.X, out float w, out float h);
                // Wrapped text is judged by height alone, since its lines are already broken to
                // the box width. The 0.01 absorbs rounding.
                bool fits = h <= box.Y + 0.01f && (s.Horizontal == HorizontalWrapMode.Wrap || w <= box.X + 0.01f);
                if (fits) { size = mid; lo = mid + 1; } else hi = mid - 1;
            }
        }
        Place(size, s, box);
    }

    /// <summary>The size the text wants: unwrapped width and the height at that width.</summary>
    public static Vector2 Preferred(TextLayout scratch, string text, in Settings s, float wrapWidth)
    {
        scratch._font = s.Font;
        scratch.Parse(text, default, s.RichText);
        scratch.Measure(s.FontSize, s with { Horizontal = HorizontalWrapMode.Overflow }, float.PositiveInfinity, out float w, out _);
        // Without a positive wrapWidth the unwrapped width is the limit, so only newlines break
        // lines.
        scratch.Measure(s.FontSize, s, wrapWidth > 0 ? wrapWidth : w, out _, out float h);
        return new Vector2(w, h);
    }

    private void Measure(int size, in Settings s, float maxWidth, out float width, out float height)
    {
        width = 0;
        int lines = 0;
        bool wrap = s.Horizontal == HorizontalWrapMode.Wrap;
        int i = 0;
        // The body runs at least once, so empty text still has the height of one line. A newline
        // at the very end adds no further line, here or in Place.
        do
        {
            NextLine(i, size, wrap, maxWidth, out float w, out int next);
            width = MathF.Max(width, w);
            lines++;
            if (next <= i) break;
            i = next;
        } while (i < _count);
        height = lines * LineHeight(size, s.LineSpacing);
    }

    private void Place(int size, in Settings s, Vector2 box)
    {
        _runs.Clear();
        _runTexts.Clear();
        FontSize = size;
        bool wrap = s.Horizontal == HorizontalWrapMode.Wrap;
        float lineH = LineHeight(size, s.LineSpacing);
        var lines = new List<(int Start, int End, float W)>();
        int i = 0;
        while (true)
        {
            int end = NextLine(i, size, wrap, box.X, out float w, out int next);
            lines.Add((i, end, w));
            if (next >= _count || next <= i) break;
            i = next;
        }
        if (s.Vertical == VerticalWrapMode.Truncate)
        {
            // Only whole lines stay: a box 50 high with lines of 23 keeps two. A negative count is
            // raised to zero.
            int fit = (int)MathF.Floor((box.Y + 0.01f) / lineH);
            if (fit < lines.Count) lines.RemoveRange(System.Math.Max(fit, 0), lines.Count - System.Math.Max(fit, 0));
        }
        LineCount = lines.Count;
        Height = lines.Count * lineH;
        Width = 0;
        // Reads the anchor as row times three plus column, so 5 means middle row, right column.
        // The enum's order must keep to this.
        int h = (int)s.Alignment % 3, v = (int)s.Alignment / 3;
        float top = v switch { 0 => 0, 1 => (box.Y - Height) * 0.5f, _ => box.Y - Height };
        // Centres the glyphs in the line: size 20 with line height 23 moves them down by 1.5.
        float extra = (lineH - size) * 0.5f;
        for (int l = 0; l < lines.Count; l++)
        {
            var (start, end, w) = lines[l];
            Width = MathF.Max(Width, w);
            float x = h switch { 0 => 0, 1 => (box.X - w) * 0.5f, _ => box.X - w };
            float y = top + l * lineH + extra;
            int runStart = start;
            float runX = x;
            for (int k = start; k <= end; k++)
            {
                // k runs up to end itself to flush the last run; testing k == end first keeps the
                // colour lookup off an index past the line.
                if (k == end || _colors[k] != _colors[runStart])
                {
                    if (k > runStart) _runs.Add(new Run(runStart, k - runStart, runX, y, _colors[runStart]));
                    for (int q = runStart; q < k; q++) runX += Advance(_cps[q], size);
                    runStart = k;
                }
            }
        }
    }

    /// <summary>
    /// Finds the end of the line starting at <paramref name="start"/>: a newline, or with wrapping the last
    /// break opportunity (a space, or between two CJK characters) before the width runs out.
    /// </summary>
    private int NextLine(int start, int size, bool wrap, float maxWidth, out float width, out int next)
    {
        float w = 0, wAtBreak = 0;
        int breakAt = -1;
        for (int i = start; i < _count; i++)
        {
            int c = _cps[i];
            if (c == '\n') { width = w; next = i + 1; return i; }
            float adv = Advance(c, size);
            // Requiring i > start leaves at least one character on each line, so a very narrow box
            // cannot stall the callers' loops.
            if (wrap && w + adv > maxWidth + 0.01f && i > start)
            {
                if (c == ' ') { width = w; next = i + 1; return i; }
                // With advances of 10 and a width of 40, "ab cd" overflows at d and breaks at the
                // space: the line is "ab", 20 wide, and the next starts at c.
                if (breakAt > start) { width = wAtBreak; next = _cps[breakAt] == ' ' ? breakAt + 1 : breakAt; return breakAt; }
                width = w; next = i; return i;
            }
            // Noted before the advance is added, so the width at the break leaves this character
            // out.
            if (c == ' ') { breakAt = i; wAtBreak = w; }
            else if (c >= 0x2E80 && i > start) { breakAt = i; wAtBreak = w; }
            w += adv;
        }
        width = w;
        next = _count;
        return _count;
    }

    /// <summary>Decodes the text into code points, reading &lt;color=…&gt;…&lt;/color&gt; tags when rich text is on.</summary>
    private void Parse(string text, UiColor color, bool rich)
    {
        _count = 0;
        Span<UiColor> stack = stackalloc UiColor[8];
        int depth = 0;
        var current = color;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (rich && ch == '<')
            {
                if (TryTag(text, i, out int len, out bool close, out UiColor tagColor))
                {
                    // A closing tag with nothing open is swallowed. An opening tag's alpha is
                    // multiplied by the base colour's, so 0.5 and 0.5 give 0.25 and tagged text
                    // fades with the rest.
                    if (close) { if (depth > 0) current = stack[--depth]; }
                    else { if (depth < stack.Length) stack[depth++] = current; current = tagColor with { A = tagColor.A * color.A }; }
                    // One less than the tag's length, because the loop adds one itself.
                    i += len - 1;
                    continue;
                }
            }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(ch, text[++i]);
            // Dropped so that a carriage return and newline pair makes one line break.
            if (cp == '\r') continue;
            Push(cp, current);
        }
    }

    private static bool TryTag(string text, int at, out int length, out bool close, out UiColor color)
    {
        // Returning false makes Parse keep the '<' as ordinary text, so unknown or malformed tags
        // stay visible.
        length = 0; close = false; color = default;
        int end = text.IndexOf('>', at);
        if (end < 0) return false;
        var tag = text.AsSpan(at + 1, end - at - 1);
        if (tag.SequenceEqual("/color")) { close = true; length = end - at + 1; return true; }
        if (!tag.StartsWith("color=")) return false;
        var value = tag[6..].Trim().Trim('"').ToString();
        if (!UiColor.TryParseHtml(value, out color)) return false;
        length = end - at + 1;
        return true;
    }

    private void Push(int cp, UiColor color)
    {
        if (_count == _cps.Length)
        {
            Array.Resize(ref _cps, _count * 2);
            Array.Resize(ref _colors, _count * 2);
        }
        _cps[_count] = cp;
        _colors[_count] = color;
        _count++;
    }
}
