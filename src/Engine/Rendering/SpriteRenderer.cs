using System.Numerics;
using Color = Engine.Math.Color;

namespace Engine.Rendering;

/// <summary>How a sprite renderer fills its area.</summary>
public enum SpriteDrawMode
{
    /// <summary>The sprite at its own size.</summary>
    Simple,
    /// <summary>Stretched to <see cref="SpriteRenderer.Size"/>, corners kept by the sprite's border (nine-slice).</summary>
    Sliced,
    /// <summary>Drawn like <see cref="Sliced"/> (the middle is stretched, not repeated).</summary>
    Tiled,
}

/// <summary>
/// Draws a sprite as a quad in the object's local x–y plane (facing -z), sized by the sprite's pixels
/// per unit (or by <see cref="Size"/> when sliced) and placed by its pivot, tinted by
/// <see cref="Color"/>, alpha-blended in sorting order.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private Vector2? _size;

    public Sprite? Sprite { get; set; }
    public SpriteDrawMode DrawMode { get; set; }

    /// <summary>Size in local units used by the sliced and tiled modes; the sprite's own size until set.</summary>
    public Vector2 Size
    {
        get => _size ?? (Sprite is { IsDestroyed: false } s ? s.WorldSize : Vector2.Zero);
        set => _size = value;
    }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    internal override bool HasContent => Sprite is { IsDestroyed: false } s && !s.Texture.IsDestroyed;

    private (Vector2 Min, Vector2 Max) LocalRect
    {
        get
        {
            var s = Sprite!;
            if (DrawMode == SpriteDrawMode.Simple)
            {
                var min = -s.PivotPixels / s.PixelsPerUnit;
                return (min, min + s.Rect.Size / s.PixelsPerUnit);
            }
            var size = Size;
            var start = -s.Pivot * size;
            return (start, start + size);
        }
    }

    public override (Vector3 Center, Vector3 Extents) WorldBounds
    {
        get
        {
            if (!HasContent) return default;
            var (min, max) = LocalRect;
            var c = (min + max) * 0.5f;
            var e = (max - min) * 0.5f;
            return TransformBounds(new Vector3(c, 0), new Vector3(e, 0), Transform.LocalToWorldMatrix);
        }
    }

    internal override void Draw(RenderContext context)
    {
        var s = Sprite!;
        var m = Transform.LocalToWorldMatrix;
        var (min, max) = LocalRect;
        var uv = s.TextureRect01;
        var tint = (SharedMaterial is { } mat ? Color * mat.Color : Color).ToRaylib();
        context.BeginQuads(context.ShadowCaster ? default : s.Texture.GpuTexture());
        if (context.ShadowCaster) tint = new Raylib_cs.Color(255, 255, 255, 255);

        // Column and row edges, in local units and in texture coordinates; a simple sprite is one cell.
        Span<float> xs = stackalloc float[4], ys = stackalloc float[4], us = stackalloc float[4], vs = stackalloc float[4];
        int cells = 1;
        xs[0] = min.X; xs[1] = max.X; ys[0] = min.Y; ys[1] = max.Y;
        us[0] = uv.X; us[1] = uv.XMax; vs[0] = uv.Y; vs[1] = uv.YMax;
        if (DrawMode != SpriteDrawMode.Simple && s.Border != Vector4.Zero)
        {
            cells = 3;
            var bw = new Vector4(s.Border.X, s.Border.Y, s.Border.Z, s.Border.W) / s.PixelsPerUnit;
            // Borders wider than the area shrink together, as far as the area allows.
            float kx = MathF.Min(1f, (max.X - min.X) / MathF.Max(bw.X + bw.Z, 1e-6f));
            float ky = MathF.Min(1f, (max.Y - min.Y) / MathF.Max(bw.Y + bw.W, 1e-6f));
            xs[1] = min.X + bw.X * kx; xs[2] = max.X - bw.Z * kx; xs[3] = max.X;
            ys[1] = min.Y + bw.Y * ky; ys[2] = max.Y - bw.W * ky; ys[3] = max.Y;
            float tw = s.Texture.Width, th = s.Texture.Height;
            us[1] = uv.X + s.Border.X / tw; us[2] = uv.XMax - s.Border.Z / tw; us[3] = uv.XMax;
            vs[1] = uv.Y + s.Border.Y / th; vs[2] = uv.YMax - s.Border.W / th; vs[3] = uv.YMax;
        }
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                var a = Vector3.Transform(new Vector3(xs[i], ys[j], 0), m);
                var b = Vector3.Transform(new Vector3(xs[i], ys[j + 1], 0), m);
                var c = Vector3.Transform(new Vector3(xs[i + 1], ys[j + 1], 0), m);
                var d = Vector3.Transform(new Vector3(xs[i + 1], ys[j], 0), m);
                float u0 = us[i], u1 = us[i + 1], v0 = vs[j], v1 = vs[j + 1];
                if (FlipX) (u0, u1) = (uv.X + uv.XMax - u0, uv.X + uv.XMax - u1);
                if (FlipY) (v0, v1) = (uv.Y + uv.YMax - v0, uv.Y + uv.YMax - v1);
                RenderContext.Quad(a, b, c, d, new Vector2(u0, v0), new Vector2(u1, v1), tint, tint);
            }
    }
}
