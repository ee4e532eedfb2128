using System.Numerics;

namespace Engine.Tween;

/// <summary>
/// Moves a vector through a path of offsets from its start value (shakes and punches). The path ends at
/// offset zero, so the value is exactly back at its start when the tween completes.
/// </summary>
internal sealed class OffsetPathTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Func<Vector3[]> _makePath;
    private readonly bool _snapping;
    private Vector3[] _path = [Vector3.Zero];
    private Vector3 _start;

    public OffsetPathTween(Func<Vector3> getter, Action<Vector3> setter, Func<Vector3[]> makePath, float duration, bool snapping)
        : base(Ease.Linear)
    {
        _getter = getter;
        _setter = setter;
        _makePath = makePath;
        _snapping = snapping;
        Duration = MathF.Max(0f, duration);
    }

    protected override void Startup()
    {
        _start = _getter();
        _path = _makePath();
    }

    protected override void Apply(float eased, int increments, int loop)
    {
        // The path starts at offset zero too: segment i runs from path[i-1] (zero for i = 0) to path[i].
        int n = _path.Length;
        float x = eased * n;
        int i = System.Math.Clamp((int)x, 0, n - 1);
        var from = i == 0 ? Vector3.Zero : _path[i - 1];
        var offset = Vector3.Lerp(from, _path[i], System.Math.Clamp(x - i, 0f, 1f));
        var value = _start + offset;
        if (_snapping) value = new Vector3(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z));
        _setter(value);
    }

    /// <summary>
    /// Offsets of a shake: <paramref name="vibrato"/> moves per second in random directions, each turned
    /// at most <paramref name="randomness"/> degrees away from the opposite of the previous one, fading
    /// towards zero when asked; the last offset is zero.
    /// </summary>
    public static Vector3[] ShakePath(float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, Random random)
    {
        int moves = System.Math.Max(2, (int)MathF.Ceiling(vibrato * duration));
        var path = new Vector3[moves];
        randomness = System.Math.Clamp(randomness, 0f, 180f);
        var dir = RandomUnit(random);
        for (int i = 0; i < moves - 1; i++)
        {
            float k = fadeOut ? 1f - (float)i / (moves - 1) : 1f;
            dir = TurnRandomly(-dir, randomness, random);
            path[i] = dir * strength * k;
        }
        path[moves - 1] = Vector3.Zero;
        return path;
    }

    /// <summary>Offsets of a punch: back and forth along <paramref name="punch"/>, shrinking, ending at zero.</summary>
    public static Vector3[] PunchPath(Vector3 punch, float duration, int vibrato, float elasticity)
    {
        int moves = System.Math.Max(2, (int)MathF.Ceiling(vibrato * duration));
        var path = new Vector3[moves];
        elasticity = System.Math.Clamp(elasticity, 0f, 1f);
        for (int i = 0; i < moves - 1; i++)
        {
            float k = 1f - (float)i / (moves - 1);
            float sign = (i & 1) == 0 ? 1f : -elasticity;
            path[i] = punch * k * sign;
        }
        path[moves - 1] = Vector3.Zero;
        return path;
    }

    private static Vector3 RandomUnit(Random random)
    {
        while (true)
        {
            var v = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
    }

    private static Vector3 TurnRandomly(Vector3 dir, float maxDegrees, Random random)
    {
        if (maxDegrees <= 0f) return dir;
        var axis = Vector3.Cross(dir, RandomUnit(random));
        if (axis.LengthSquared() < 1e-6f) return dir;
        float angle = (random.NextSingle() * 2f - 1f) * maxDegrees * Math.MathUtil.Deg2Rad;
        return Vector3.Normalize(Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle)));
    }
}
