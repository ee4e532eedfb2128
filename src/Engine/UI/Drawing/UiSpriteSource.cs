using System.Numerics;

namespace Engine.UI.Drawing;

/// <summary>
/// What the UI needs of a sprite to draw it: the window library's texture, the sprite's texture
/// coordinates (0..1, v down), its slicing border in pixels (left, bottom, right, top) and its pixel size.
/// </summary>
internal readonly record struct UiSpriteSource(Raylib_cs.Texture2D Texture, Vector2 Uv0, Vector2 Uv1, Vector4 Border, Vector2 PixelSize)
{
    public bool IsValid => Texture.Id != 0 && PixelSize.X > 0 && PixelSize.Y > 0;

    /// <summary>Texture coordinate at a fraction (x right, y up) of the sprite.</summary>
    public Vector2 UvAt(float fx, float fy) => new(Uv0.X + (Uv1.X - Uv0.X) * fx, Uv1.Y + (Uv0.Y - Uv1.Y) * fy);
}
