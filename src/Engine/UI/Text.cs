/*
 * Lays out a string into coloured runs and paints them at the rect's world position. Property
 * setters only mark the cached layout invalid; EnsureLayout rebuilds it when Draw or a size
 * property next needs it. Preferred sizes are measured separately on a shared scratch layout, so
 * asking for them leaves the cached lines alone. Changes that can alter the measured size also
 * mark the surrounding UI layout dirty.
 */
using System.Numerics;
using Engine.UI.Drawing;
using Engine.UI.Layout;

using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A text drawn in its rect with the UI's CJK-capable font: nine alignments, wrapping or overflow,
/// vertical truncation, best fit between a minimum and maximum size, line spacing, and (with
/// <see cref="SupportRichText"/>) colour markup: <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c>.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string _text = "";
    private int _fontSize = 14;
    private float _lineSpacing = 1f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontal = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vertical = VerticalWrapMode.Truncate;
    private bool _bestFit, _rich = true;
    private int _minSize = 10, _maxSize = 40;

    private readonly TextLayout _layout = new();
    /// <summary>
    /// The cached layout is reused only while this flag holds and the box, font generation and
    /// colour below still match the current ones.
    /// </summary>
    private bool _layoutValid;
    private Vector2 _layoutBox;
    private int _layoutFontGeneration = -1;
    private Engine.Math.Color _layoutColor;

    /// <summary>
    /// Null becomes an empty string, so measuring and drawing can use the field without a null
    /// check.
    /// </summary>
    public string text { get => _text; set => Set(ref _text, value ?? "", layout: true); }

    private Engine.Rendering.Font? _font;

    /// <summary>The font; null (or the default font) draws with the UI's own CJK-capable atlas.</summary>
    public Engine.Rendering.Font? Font { get => _font; set => Set(ref _font, value, layout: true); }

    /// <summary>
    /// A destroyed font or the default one yields null, which selects the UI's own atlas in both
    /// layout and drawing.
    /// </summary>
    private Engine.Rendering.Font? CustomFont =>
        _font is { IsDestroyed: false } f && !ReferenceEquals(f, Engine.Rendering.Font.Default) ? f : null;

    public int FontSize { get => _fontSize; set => Set(ref _fontSize, System.Math.Max(0, value), layout: true); }
    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value, layout: true); }
    /// <summary>
    /// Alignment moves lines inside the rect without changing the preferred size, so the
    /// surrounding layout is not marked dirty.
    /// </summary>
    public TextAnchor Alignment { get => _alignment; set => Set(ref _alignment, value, layout: false); }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontal; set => Set(ref _horizontal, value, layout: true); }
    public VerticalWrapMode VerticalOverflow { get => _vertical; set => Set(ref _vertical, value, layout: true); }
    public bool ResizeTextForBestFit { get => _bestFit; set => Set(ref _bestFit, value, layout: true); }
    public int ResizeTextMinSize { get => _minSize; set => Set(ref _minSize, value, layout: true); }
    public int ResizeTextMaxSize { get => _maxSize; set => Set(ref _maxSize, value, layout: true); }
    public bool SupportRichText { get => _rich; set => Set(ref _rich, value, layout: true); }

    /// <summary>The font size actually used after best fit (the last layout's).</summary>
    public int CachedFontSize { get { EnsureLayout(); return _layout.FontSize; } }

    /// <summary>Number of lines shown after wrapping and truncation.</summary>
    public int LineCount { get { EnsureLayout(); return _layout.LineCount; } }

    /// <summary>Width of the widest shown line, in canvas units.</summary>
    public float RenderedWidth { get { EnsureLayout(); return _layout.Width; } }

    public float RenderedHeight { get { EnsureLayout(); return _layout.Height; } }

    public float MinWidth => 0;
    /// <summary>
    /// A width of 0 means no wrapping limit.
    /// </summary>
    public float PreferredWidth => TextLayout.Preferred(Scratch, _text, Settings(), 0).X;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    /// <summary>
    /// Depends on the current rect width, so the width has to be settled before this is read.
    /// </summary>
    public float PreferredHeight => TextLayout.Preferred(Scratch, _text, Settings(), RectTransform.Rect.Width).Y;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
    /// <summary>
    /// Nothing is gathered ahead, because the preferred sizes are measured at each read.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>Text width of a string at this text's size and settings, without wrapping.</summary>
    public float MeasureWidth(string s) => TextLayout.Preferred(Scratch, s, Settings() with { RichText = false }, 0).X;

    public override void SetVerticesDirty() => _layoutValid = false;

    public override void SetNativeSize()
    {
        var rt = RectTransform;
        // Brings the anchors together first, so that SizeDelta alone sets the size instead of
        // adding to a stretched span.
        rt.AnchorMax = rt.AnchorMin;
        // The height is measured without a width limit too, to match the unwrapped width;
        // PreferredHeight would wrap at the old rect width.
        rt.SizeDelta = new Vector2(PreferredWidth, TextLayout.Preferred(Scratch, _text, Settings(), 0).Y);
    }

    private static readonly TextLayout Scratch = new();

    private TextLayout.Settings Settings() =>
        new(_fontSize, _lineSpacing, _alignment, _horizontal, _vertical, _bestFit, _minSize, _maxSize, _rich, CustomFont);

    private void Set<T>(ref T field, T value, bool layout)
    {
        // Assigning an equal value costs no rebuild, so callers may set the same text repeatedly.
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _layoutValid = false;
        if (layout && !IsDestroyed) SetLayoutDirty();
    }

    private void EnsureLayout()
    {
        var box = RectTransform.Rect.Size;
        // The colour counts because it is built into the runs. CurrentTint does not, since Draw
        // applies it, so a fade needs no new layout.
        if (_layoutValid && box == _layoutBox && _layoutFontGeneration == UiFonts.Generation && _layoutColor == Color) return;
        _layout.Build(_text, Color, Settings(), box);
        _layoutBox = box;
        _layoutColor = Color;
        _layoutFontGeneration = UiFonts.Generation;
        _layoutValid = true;
    }

    internal override void Draw(float groupAlpha)
    {
        if (_text.Length == 0) return;
        EnsureLayout();
        // When Prepare returns true the layout is checked again, so a changed font generation is
        // picked up before the runs are painted.
        if (UiFonts.Prepare()) EnsureLayout();
        var tint = CurrentTint;
        float alpha = tint.A * groupAlpha;
        // Fully transparent text stops here, before any run is painted.
        if (alpha <= 0) return;
        var font = UiFonts.Current();
        var r = RectTransform.Rect;
        var m = Transform.LocalToWorldMatrix;
        // Text is drawn upright at the rect's scale; rotation of text is not supported.
        float scale = new Vector2(m.M21, m.M22).Length();
        var topLeft = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        float size = _layout.FontSize * scale;
        var cps = _layout.Codepoints;
        var runs = _layout.Runs;
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var c = run.Color * tint;
            c = c with { A = c.A * groupAlpha };
            // Run offsets count down from the top edge while world y goes up, hence the minus. At
            // scale 2, a run at (10, 20) lands 20 right of and 40 below the corner.
            var at = new Vector2(topLeft.X + run.X * scale, topLeft.Y - run.Y * scale);
            // A custom font takes the run as a string; the UI atlas takes a slice of the shared
            // codepoint list.
            if (_layout.Font is { } custom) UiPainter.DrawText(custom, _layout.RunText(i), at, size, c);
            else UiPainter.DrawCodepoints(font, cps, run.Start, run.Count, at, size, c);
        }
    }
}
