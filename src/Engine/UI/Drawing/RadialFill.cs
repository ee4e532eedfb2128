using System.Numerics;

namespace Engine.UI.Drawing;

/// <summary>The polygon (a fan from its first point) a radial fill covers, in fractions of the rect, y up.</summary>
internal static class RadialFill
{
    /// <summary>Writes the fan into <paramref name="into"/> (room for 40 points) and returns the point count.</summary>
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
        float start = clockwise || sweep >= 360f ? startCw : startCw - sweep;
        float dir = clockwise ? -1f : 1f;
        float total = sweep * amount;
        int steps = System.Math.Clamp((int)MathF.Ceiling(36f * total / 360f), 1, into.Length - 2);
        into[0] = pivot;
        for (int i = 0; i <= steps; i++)
        {
            float a = (start + dir * total * i / steps) * MathF.PI / 180f;
            into[i + 1] = ToEdge(pivot, new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        return steps + 2;
    }

    /// <summary>Where a ray from <paramref name="p"/> leaves the unit square.</summary>
    private static Vector2 ToEdge(Vector2 p, Vector2 d)
    {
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
