using System.Numerics;
using Color = Engine.Math.Color;

namespace Engine.Rendering;

/// <summary>
/// Draws a sprite as a quad in the object's local x–y plane (facing -z), sized by the sprite's pixels
/// per unit and placed by its pivot, tinted by <see cref="Color"/>, alpha-blended in sorting order.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    internal override bool HasContent => Sprite is { IsDestroyed: false } s && !s.Texture.IsDestroyed;

    private (Vector2 Min, Vector2 Max) LocalRect
    {
        get
        {
            var s = Sprite!;
            var min = -s.PivotPixels / s.PixelsPerUnit;
            return (min, min + s.Rect.Size / s.PixelsPerUnit);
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
        var a = Vector3.Transform(new Vector3(min.X, min.Y, 0), m);
        var b = Vector3.Transform(new Vector3(min.X, max.Y, 0), m);
        var c = Vector3.Transform(new Vector3(max.X, max.Y, 0), m);
        var d = Vector3.Transform(new Vector3(max.X, min.Y, 0), m);
        var uv = s.TextureRect01;
        var uvA = new Vector2(FlipX ? uv.XMax : uv.X, FlipY ? uv.YMax : uv.Y);
        var uvC = new Vector2(FlipX ? uv.X : uv.XMax, FlipY ? uv.Y : uv.YMax);
        var tint = (SharedMaterial is { } mat ? Color * mat.Color : Color).ToRaylib();
        context.BeginQuads(context.ShadowCaster ? default : s.Texture.GpuTexture());
        if (context.ShadowCaster) tint = new Raylib_cs.Color(255, 255, 255, 255);
        RenderContext.Quad(a, b, c, d, uvA, uvC, tint, tint);
    }
}
