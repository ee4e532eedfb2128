using System.Numerics;
using Raylib_cs;
using UiColor = Engine.Math.Color;

using Rect = Engine.Rendering.Rect;

namespace Engine.UI.Drawing;

/// <summary>
/// The one place where the UI talks to the window library. UI world units under screen canvases are
/// screen pixels with y up; the window draws with y down, so every call flips y against the screen height.
/// </summary>
internal static class UiPainter
{
    private static int s_screenHeight;
    private static Rect? s_clip;

    private static Texture2D s_savedShapes;
    private static Rectangle s_savedShapesRect;

    public static void Begin(int screenHeight)
    {
        s_screenHeight = screenHeight;
        s_clip = null;
        UiFonts.Prepare();
        var font = UiFonts.Current();
        s_savedShapes = Raylib.GetShapesTexture();
        s_savedShapesRect = Raylib.GetShapesTextureRectangle();
        if (font.Texture.Id != 0 && UiFonts.WhitePatch.Width > 0) Raylib.SetShapesTexture(font.Texture, UiFonts.WhitePatch);
    }

    public static void End()
    {
        SetClip(null);
        Raylib.SetShapesTexture(s_savedShapes, s_savedShapesRect);
    }

    public static Raylib_cs.Color ToRaylib(UiColor c)
    {
        static byte B(float v) => (byte)(System.Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
        return new Raylib_cs.Color(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    /// <summary>Restricts drawing to a world rectangle (null: no restriction).</summary>
    public static void SetClip(Rect? clip)
    {
        if (s_clip == clip) return;
        if (s_clip is not null) Raylib.EndScissorMode();
        s_clip = clip;
        if (clip is Rect r)
        {
            int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(s_screenHeight - r.YMax);
            int w = (int)MathF.Ceiling(r.XMax) - x, h = (int)MathF.Ceiling(s_screenHeight - r.Y) - y;
            Raylib.BeginScissorMode(x, y, System.Math.Max(0, w), System.Math.Max(0, h));
        }
    }

    /// <summary>Fills a quad given by its four world corners (bottom-left, top-left, top-right, bottom-right).</summary>
    public static void FillQuad(ReadOnlySpan<Vector3> c, UiColor color)
    {
        var col = ToRaylib(color);
        if (col.A == 0) return;
        if (IsAxisAligned(c))
        {
            float x0 = MathF.Min(c[0].X, c[2].X), x1 = MathF.Max(c[0].X, c[2].X);
            float y0 = MathF.Min(c[0].Y, c[2].Y), y1 = MathF.Max(c[0].Y, c[2].Y);
            Raylib.DrawRectangleRec(new Rectangle(x0, s_screenHeight - y1, x1 - x0, y1 - y0), col);
            return;
        }
        var p0 = Flip(c[0]); var p1 = Flip(c[1]); var p2 = Flip(c[2]); var p3 = Flip(c[3]);
        // The window library culls clockwise triangles; pick the winding from the quad's orientation.
        float cross = (p1.X - p0.X) * (p2.Y - p0.Y) - (p1.Y - p0.Y) * (p2.X - p0.X);
        if (cross < 0) { Raylib.DrawTriangle(p0, p1, p2, col); Raylib.DrawTriangle(p0, p2, p3, col); }
        else { Raylib.DrawTriangle(p0, p2, p1, col); Raylib.DrawTriangle(p0, p3, p2, col); }
    }

    /// <summary>Draws part of a texture (source in texture pixels, top-left origin) onto a world rectangle.</summary>
    public static void DrawTexture(Texture2D texture, Rectangle source, Rect dest, UiColor color)
    {
        var col = ToRaylib(color);
        if (col.A == 0 || dest.Width <= 0 || dest.Height <= 0) return;
        Raylib.DrawTexturePro(texture, source, new Rectangle(dest.X, s_screenHeight - dest.YMax, dest.Width, dest.Height), Vector2.Zero, 0f, col);
    }

    /// <summary>Draws a run of code points with its baseline box's top-left corner at a world point.</summary>
    public static unsafe void DrawCodepoints(Font font, int[] codepoints, int start, int count, Vector2 topLeft, float size, UiColor color)
    {
        var col = ToRaylib(color);
        if (col.A == 0 || count <= 0) return;
        fixed (int* p = &codepoints[start])
            Raylib.DrawTextCodepoints(font, p, count, new Vector2(topLeft.X, s_screenHeight - topLeft.Y), size, 0f, col);
    }

    /// <summary>Draws a string with a chosen font, its top-left corner at a world point.</summary>
    public static void DrawText(Engine.Rendering.Font font, string text, Vector2 topLeft, float size, UiColor color)
    {
        if (color.A <= 0 || text.Length == 0) return;
        // The font draws from its own textures; let the batch keep the right order.
        font.Draw(text, new Vector2(topLeft.X, s_screenHeight - topLeft.Y), size, color, 0f, s_clip is Rect c ? new Rect(c.X, s_screenHeight - c.YMax, c.Width, c.Height) : null);
    }

    public static void FillScreenRect(Rect r, UiColor color)
    {
        var col = ToRaylib(color);
        if (col.A == 0) return;
        Raylib.DrawRectangleRec(new Rectangle(r.X, s_screenHeight - r.YMax, r.Width, r.Height), col);
    }

    /// <summary>
    /// Draws a textured quad: world corners bottom-left, top-left, top-right, bottom-right and matching
    /// texture coordinates (0..1, v down as the window library stores textures).
    /// </summary>
    public static void DrawTexturedQuad(Texture2D texture, ReadOnlySpan<Vector2> world, ReadOnlySpan<Vector2> uv, UiColor color)
    {
        var col = ToRaylib(color);
        if (col.A == 0) return;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.Normal3f(0, 0, 1);
        // The window library's own quads go top-left, bottom-left, bottom-right, top-right.
        Vertex(world[1], uv[1]);
        Vertex(world[0], uv[0]);
        Vertex(world[3], uv[3]);
        Vertex(world[2], uv[2]);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Fills a convex polygon (world points, either winding) as a triangle fan.</summary>
    public static void FillPolygon(ReadOnlySpan<Vector2> world, UiColor color)
    {
        var col = ToRaylib(color);
        if (col.A == 0 || world.Length < 3) return;
        var a = new Vector2(world[0].X, s_screenHeight - world[0].Y);
        for (int i = 1; i + 1 < world.Length; i++)
        {
            var b = new Vector2(world[i].X, s_screenHeight - world[i].Y);
            var c = new Vector2(world[i + 1].X, s_screenHeight - world[i + 1].Y);
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (cross < 0) Raylib.DrawTriangle(a, b, c, col); else Raylib.DrawTriangle(a, c, b, col);
        }
    }

    /// <summary>Draws textured triangles as a fan over world points with their texture coordinates.</summary>
    public static void DrawTexturedFan(Texture2D texture, ReadOnlySpan<Vector2> world, ReadOnlySpan<Vector2> uv, UiColor color)
    {
        var col = ToRaylib(color);
        if (col.A == 0 || world.Length < 3) return;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 1; i + 1 < world.Length; i++)
        {
            var a = world[0]; var b = world[i]; var c = world[i + 1];
            // y flips on screen, so a counter-clockwise triangle in world space must be sent reversed.
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (cross > 0) { Vertex(a, uv[0]); Vertex(c, uv[i + 1]); Vertex(b, uv[i]); }
            else { Vertex(a, uv[0]); Vertex(b, uv[i]); Vertex(c, uv[i + 1]); }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 world, Vector2 uv)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(world.X, s_screenHeight - world.Y);
    }

    private static Vector2 Flip(Vector3 p) => new(p.X, s_screenHeight - p.Y);

    private static bool IsAxisAligned(ReadOnlySpan<Vector3> c) =>
        MathF.Abs(c[0].X - c[1].X) < 1e-3f && MathF.Abs(c[1].Y - c[2].Y) < 1e-3f;
}
