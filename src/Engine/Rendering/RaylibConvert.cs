/*
 * Turns engine colours and rectangles into Raylib's structs, so drawing code can hand them
 * straight to Raylib.
 */
using Engine.Math;

namespace Engine.Rendering;

internal static class RaylibConvert
{
    public static Raylib_cs.Color ToRaylib(this Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public static Raylib_cs.Rectangle ToRaylib(this Rect r) => new(r.X, r.Y, r.Width, r.Height);
}
