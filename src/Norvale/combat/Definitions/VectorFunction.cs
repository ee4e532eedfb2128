using System.Numerics;

namespace Norvale;

/// <summary>Vector helpers the scripts call directly.</summary>
public static class VectorFunction
{
    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    /// <summary><paramref name="cur"/> moved towards <paramref name="to"/> by at most <paramref name="dis"/>, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 cur, Vector3 to, float dis)
    {
        var d = to - cur;
        float len = d.Length();
        return len <= dis || len == 0f ? to : cur + d / len * dis;
    }

    public static Vector2 MoveTowards(Vector2 cur, Vector2 to, float dis)
    {
        var d = to - cur;
        float len = d.Length();
        return len <= dis || len == 0f ? to : cur + d / len * dis;
    }

    /// <summary>A vector of length <paramref name="len"/> in a uniformly random direction.</summary>
    public static Vector2 GetRandomVector2(float len)
    {
        float angle = GameRandom.Value() * 6.2831855f;
        return new Vector2(MathF.Cos(angle) * len, MathF.Sin(angle) * len);
    }
}
