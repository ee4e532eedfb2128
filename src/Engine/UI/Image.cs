/*
 * Draws a rect as a sprite or plain colour and reports the sprite's natural size to the layout
 * system. Draw leaves early when nothing would show, resolves the sprite source once into _sprite,
 * and picks a drawing method by Type. Those methods work in local rect units and in fractions of
 * the sprite, and Project turns the points into screen positions just before painting. The picture
 * comes either from a Sprite asset or from a raw SpriteSource, and setting one clears the other.
 */
using System.Numerics;
using Engine.UI.Drawing;
using Engine.UI.Layout;

using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A sprite (or, without one, a plain colour) drawn over its rect: simple, sliced, tiled or filled.
/// Fill origins: horizontal 0 left / 1 right; vertical 0 bottom / 1 top; radial-90 0 bottom-left,
/// 1 top-left, 2 top-right, 3 bottom-right; radial-180 0 bottom, 1 left, 2 top, 3 right;
/// radial-360 0 bottom, 1 right, 2 top, 3 left.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    private float _fillAmount = 1f;
    private UiSpriteSource _source;
    private Sprite? _spriteAsset;
    /// <summary>
    /// Used only with a Sprite asset; a raw source carries its own border.
    /// </summary>
    private Vector4 _border;

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public bool FillCenter { get; set; } = true;
    /// <summary>Simple and filled images keep the sprite's aspect ratio inside the rect.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>0..1, how much of a filled image is shown.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = System.Math.Clamp(value, 0f, 1f); }

    /// <summary>Canvas units per sprite pixel (1 unless set).</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>The sprite drawn; null draws the plain colour.</summary>
    public Sprite? Sprite
    {
        // A destroyed sprite reads as null, so drawing and layout stop using it without anyone
        // resetting the property.
        get => _spriteAsset is { IsDestroyed: false } ? _spriteAsset : null;
        // Marks layout as well as vertices, because the preferred size depends on the sprite.
        set { _spriteAsset = value; _source = default; SetAllDirty(); }
    }

    /// <summary>The nine-slice border in sprite pixels: left, bottom, right, top.</summary>
    public Vector4 SliceBorder { get => _border; set { _border = value; SetVerticesDirty(); } }

    /// <summary>A raw window-library texture to draw instead of a sprite (tests and tools).</summary>
    internal UiSpriteSource SpriteSource
    {
        get => _source;
        set { _source = value; _spriteAsset = null; SetAllDirty(); }
    }

    public bool HasSprite => Sprite is not null || _source.IsValid;

    private Vector2 PixelSize => Sprite is { } s ? s.NativeSize : _source.PixelSize;

    /// <summary>What to draw with now (a sprite's texture is uploaded on first draw).</summary>
    private UiSpriteSource Source()
    {
        if (Sprite is not { } s) return _source;
        var tex = s.Texture.GpuTexture();
        float w = s.Texture.Width, h = s.Texture.Height;
        // The first corner takes the top edge and the second the bottom. A sprite at (32, 0) sized
        // 32×64 in a 128×128 texture gives (0.25, 0.5) and (0.5, 0).
        var r = s.Rect;
        // Sprite textures keep v = 0 at the bottom row.
        return new UiSpriteSource(tex, new Vector2(r.X / w, r.YMax / h), new Vector2(r.XMax / w, r.Y / h), _border, r.Size);
    }

    public override void SetNativeSize()
    {
        if (!HasSprite) return;
        var rt = RectTransform;
        // Bringing the anchors together stops the rect stretching with its parent, so SizeDelta is
        // the whole size: a 64×32 sprite with a multiplier of 2 becomes 128×64.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = PixelSize * PixelsPerUnitMultiplier;
    }

    public float MinWidth => 0;
    /// <summary>
    /// Without a sprite the preferred size is 0, so a plain colour asks the layout for no space of
    /// its own.
    /// </summary>
    public float PreferredWidth => HasSprite ? PixelSize.X * PixelsPerUnitMultiplier : 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => HasSprite ? PixelSize.Y * PixelsPerUnitMultiplier : 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
    /// <summary>
    /// The sizes above are worked out whenever they are read, so the layout passes have nothing to
    /// prepare.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    private UiSpriteSource _sprite; // what this draw uses, resolved at its start

    internal override void Draw(float groupAlpha)
    {
        var color = DrawColor(groupAlpha);
        if (color.A <= 0) return;
        var r = RectTransform.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var m = Transform.LocalToWorldMatrix;
        // Resolved after the early returns, so an invisible or empty image does not cause a
        // texture upload.
        _sprite = HasSprite ? Source() : default;
        switch (Type)
        {
            // A sliced image without a border, or a tiled one without a sprite, falls through to
            // the default and is drawn as a single quad.
            case ImageType.Sliced when HasSprite && _sprite.Border != Vector4.Zero: DrawSliced(r, m, color); break;
            case ImageType.Tiled when HasSprite: DrawTiled(r, m, color); break;
            case ImageType.Filled: DrawFilled(Aspect(r), m, color); break;
            default: DrawPiece(Aspect(r), new Rect(0, 0, 1, 1), m, color); break;
        }
    }

    private Rect Aspect(Rect r)
    {
        if (!PreserveAspect || !HasSprite || Type is ImageType.Sliced or ImageType.Tiled) return r;
        float spriteRatio = PixelSize.X / PixelSize.Y, rectRatio = r.Width / r.Height;
        // The sprite is fitted inside the rect and centred. A 200×100 sprite in a 100×100 rect has
        // ratio 2 against 1, so it is drawn 50 high with 25 free above and below; a narrower
        // sprite gets its gaps at the sides.
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
    }

    /// <summary>Draws the region <paramref name="uv"/> (fractions of the sprite, y up) over a local rect.</summary>
    private void DrawPiece(Rect local, Rect uv, Matrix4x4 m, Engine.Math.Color color)
    {
        // Lets callers pass empty cells, such as the column of a border that is zero wide.
        if (local.Width <= 0 || local.Height <= 0) return;
        Span<Vector2> w = stackalloc Vector2[4];
        // Corners run bottom-left, top-left, top-right, bottom-right; the texture coordinates
        // below must keep the same order or the sprite is twisted.
        w[0] = Project(m, local.X, local.Y);
        w[1] = Project(m, local.X, local.YMax);
        w[2] = Project(m, local.XMax, local.YMax);
        w[3] = Project(m, local.XMax, local.Y);
        if (!HasSprite)
        {
            Span<Vector3> c = stackalloc Vector3[4];
            for (int i = 0; i < 4; i++) c[i] = new Vector3(w[i], 0);
            UiPainter.FillQuad(c, color);
            return;
        }
        Span<Vector2> t = stackalloc Vector2[4];
        t[0] = _sprite.UvAt(uv.X, uv.Y);
        t[1] = _sprite.UvAt(uv.X, uv.YMax);
        t[2] = _sprite.UvAt(uv.XMax, uv.YMax);
        t[3] = _sprite.UvAt(uv.XMax, uv.Y);
        UiPainter.DrawTexturedQuad(_sprite.Texture, w, t, color);
    }

    /// <summary>
    /// Four grid lines each way cut the rect into nine cells: corners keep their border size, edges
    /// stretch along one axis and the centre along both.
    /// </summary>
    private void DrawSliced(Rect r, Matrix4x4 m, Engine.Math.Color color)
    {
        var b = _sprite.Border * PixelsPerUnitMultiplier; // left, bottom, right, top
        var px = _sprite.PixelSize;
        // Borders shrink together when the rect is smaller than both of them.
        float sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        // Borders of 30 and 30 in a rect 40 high give a scale of 40 / 60, so each is drawn 20 high
        // and the middle row vanishes.
        float sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        Span<float> xs = [r.X, r.X + b.X * sx, r.XMax - b.Z * sx, r.XMax];
        Span<float> ys = [r.Y, r.Y + b.Y * sy, r.YMax - b.W * sy, r.YMax];
        // Taken from the unscaled border, so a shrunken corner still shows its whole part of the
        // sprite. A 64-pixel sprite with borders of 16 is cut at 0, 0.25, 0.75 and 1.
        Span<float> us = [0, _sprite.Border.X / px.X, 1 - _sprite.Border.Z / px.X, 1];
        Span<float> vs = [0, _sprite.Border.Y / px.Y, 1 - _sprite.Border.W / px.Y, 1];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !FillCenter) continue;
                DrawPiece(Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]), Rect.MinMax(us[i], vs[j], us[i + 1], vs[j + 1]), m, color);
            }
    }

    private void DrawTiled(Rect r, Matrix4x4 m, Engine.Math.Color color)
    {
        var tile = _sprite.PixelSize * PixelsPerUnitMultiplier;
        if (tile.X <= 0 || tile.Y <= 0) return;
        // Rounded up so that a partial tile covers the remainder: a width of 100 with tiles of 32
        // needs 4 columns, the last only 4 wide and showing the first 0.125 of the sprite.
        int nx = (int)MathF.Ceiling(r.Width / tile.X), ny = (int)MathF.Ceiling(r.Height / tile.Y);
        // Each tile is its own quad, so above 4096 of them the sprite is stretched once over the
        // rect instead. The product is taken as long because it could overflow an int.
        if ((long)nx * ny > 4096) { DrawPiece(r, new Rect(0, 0, 1, 1), m, color); return; }
        for (int j = 0; j < ny; j++)
            for (int i = 0; i < nx; i++)
            {
                float x0 = r.X + i * tile.X, y0 = r.Y + j * tile.Y;
                float x1 = MathF.Min(x0 + tile.X, r.XMax), y1 = MathF.Min(y0 + tile.Y, r.YMax);
                DrawPiece(Rect.MinMax(x0, y0, x1, y1), new Rect(0, 0, (x1 - x0) / tile.X, (y1 - y0) / tile.Y), m, color);
            }
    }

    private void DrawFilled(Rect r, Matrix4x4 m, Engine.Math.Color color)
    {
        float f = _fillAmount;
        if (f <= 0) return;
        if (FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            bool horizontal = FillMethod == FillMethod.Horizontal;
            bool fromEnd = FillOrigin == 1;
            // The same fractions select the part of the rect and the part of the sprite, so the
            // picture is uncovered rather than squeezed. A horizontal fill of 0.25 from origin 1
            // gives (0.75, 0, 0.25, 1), the right quarter of both.
            Rect part = horizontal
                ? (fromEnd ? new Rect(1 - f, 0, f, 1) : new Rect(0, 0, f, 1))
                : (fromEnd ? new Rect(0, 1 - f, 1, f) : new Rect(0, 0, 1, f));
            DrawPiece(new Rect(r.X + part.X * r.Width, r.Y + part.Y * r.Height, part.Width * r.Width, part.Height * r.Height), part, m, color);
            return;
        }
        Span<Vector2> poly = stackalloc Vector2[8];
        int n = RadialFill.Polygon(FillMethod, FillOrigin, FillClockwise, f, poly);
        // Fewer than three points enclose no area.
        if (n < 3) return;
        Span<Vector2> world = stackalloc Vector2[n];
        Span<Vector2> uv = stackalloc Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var p = poly[i];
            // Polygon points are fractions of the rect, so each one serves both as a position here
            // and as a sprite coordinate on the next line.
            world[i] = Project(m, r.X + p.X * r.Width, r.Y + p.Y * r.Height);
            uv[i] = _sprite.UvAt(p.X, p.Y);
        }
        if (HasSprite) UiPainter.DrawTexturedFan(_sprite.Texture, world, uv, color);
        else UiPainter.FillPolygon(world, color);
    }

    /// <summary>
    /// The matrix applies the object's position, rotation and scale; z is then dropped because the
    /// painter is given 2D points.
    /// </summary>
    private static Vector2 Project(Matrix4x4 m, float x, float y)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector2(p.X, p.Y);
    }
}
