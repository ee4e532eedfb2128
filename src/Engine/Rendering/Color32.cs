namespace Engine.Rendering;

/// <summary>An 8-bit-per-channel RGBA colour, the layout of texture pixels.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static implicit operator Math.Color(Color32 c) => Math.Color.FromBytes(c.R, c.G, c.B, c.A);

    public static Color32 From(Math.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color32(r, g, b, a);
    }

    internal Raylib_cs.Color ToRaylib() => new(R, G, B, A);
}
