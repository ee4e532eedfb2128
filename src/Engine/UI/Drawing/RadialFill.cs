using System.Numerics;

namespace Engine.UI.Drawing;

/// <summary>The polygon (a fan from its first point) a radial fill covers, in fractions of the rect, y up.</summary>
internal static class RadialFill
{
    /// <summary>Writes the fan into <paramref name="into"/> (room for 16 points or more) and returns the point count.</summary>
    public static int Polygon(FillMethod method, int origin, bool clockwise, float amount, Span<Vector2> into)
    {
        origin &= 3;
        (Vector2 pivot, float startCw, float sweep) = method switch
        {
            FillMethod.Radial90 => (origin switch { 0 => new Vector2(0, 0), 1 => new Vector2(0, 1), 2 => new Vector2(1, 1), _ => new Vector2(1, 0) },
                                    origin switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f }, 90f),
            FillMethod.Radial180 => (origin switch { 0 => new Vector2(0.5f, 0), 1 => new Vector2(0, 0.5f), 2 => new Vector2(0.5f, 1), _ => new Vector2(1, 0.5f) },
                                     origin switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => -90f }, 180f),
            _ => (new Vector2(0.5f, 0.5f), origin switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f }, 360f),
        };
        // Sweep from the start angle in the fill direction; the edge of the square is straight between
        // corners, so the polygon is the start point, every corner passed, and the end point.
        float dir = clockwise ? -1f : 1f;
        float start = clockwise || sweep >= 360f ? startCw : startCw - sweep;
        float total = sweep * System.Math.Clamp(amount, 0f, 1f);
        int n = 0;
        into[n++] = pivot;
        into[n++] = Edge(pivot, start);
        Span<Vector2> corners = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        Span<(float At, Vector2 P)> passed = stackalloc (float, Vector2)[4];
        int count = 0;
        foreach (var c in corners)
        {
            var d = c - pivot;
            if (d.LengthSquared() < 1e-8f) continue;
            float a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            // Distance travelled from the start to reach this corner, in the sweep direction.
            float along = ((a - start) * dir % 360f + 360f) % 360f;
            if (along > 1e-3f && along < total - 1e-3f) passed[count++] = (along, c);
        }
        for (int i = 1; i < count; i++)
            for (int j = i; j > 0 && passed[j].At < passed[j - 1].At; j--) (passed[j], passed[j - 1]) = (passed[j - 1], passed[j]);
        for (int i = 0; i < count; i++) into[n++] = passed[i].P;
        into[n++] = Edge(pivot, start + dir * total);
        return n;
    }

    /// <summary>Where a ray from <paramref name="p"/> at <paramref name="degrees"/> leaves the unit square.</summary>
    private static Vector2 Edge(Vector2 p, float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        float t = float.PositiveInfinity;
        if (d.X > 1e-6f) t = MathF.Min(t, (1 - p.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, -p.X / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (1 - p.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, -p.Y / d.Y);
        if (float.IsInfinity(t)) t = 0;
        var q = p + d * t;
        return new Vector2(System.Math.Clamp(q.X, 0, 1), System.Math.Clamp(q.Y, 0, 1));
    }
}
