using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A drawable part of a texture: a pixel rectangle of it (bottom-left origin), a pivot in 0..1 of that
/// rectangle, and how many pixels make one world unit. Its native size is the rectangle's pixel size.
/// </summary>
public sealed class Sprite : Asset
{
    private Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Border = border;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    /// <summary>A sprite over <paramref name="rect"/> of <paramref name="texture"/>; the pivot is normalised (0.5, 0.5 = centre).</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite rectangle {rect} is outside the {texture.Width}x{texture.Height} texture");
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
            throw new ArgumentOutOfRangeException(nameof(border), $"sprite border {border} does not fit the {rect.Width}x{rect.Height} rectangle");
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    /// <summary>A sprite over the whole texture with its pivot at the centre.</summary>
    public static Sprite Create(Texture texture) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public Texture Texture { get; }
    public Rect Rect { get; }
    /// <summary>Normalised pivot within <see cref="Rect"/>.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>The pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 PivotPixels => Pivot * Rect.Size;

    /// <summary>The rectangle's size in pixels (what an image set to its native size becomes).</summary>
    public Vector2 NativeSize => Rect.Size;

    /// <summary>The size in world units.</summary>
    public Vector2 WorldSize => Rect.Size / PixelsPerUnit;

    /// <summary>Texture coordinates of the rectangle (0..1, bottom-left origin).</summary>
    public Rect TextureRect01 => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}
