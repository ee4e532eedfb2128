/*
 * Turns linear tween progress into eased progress and translates ease names to enum values.
 * Evaluate answers the two ends itself and picks a closed formula for progress in between; only
 * the bounce curves go through a piecewise helper. The InOut curves join two half-size branches at
 * t = 0.5, where both give 0.5. Back and Elastic results leave the 0..1 range on the way, so
 * callers must accept values outside it. Nothing is mutated after the name table is built.
 */
namespace Engine.Tween;

/// <summary>Evaluates and names the easing curves. Every curve maps 0 to 0 and 1 to 1.</summary>
public static class Eases
{
    /// <summary>The overshoot of the Back eases.</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>
    /// Built from the enum, so a new member is parseable at once. Two members sharing one value
    /// would yield the same name twice and make ToDictionary throw during type initialisation.
    /// </summary>
    private static readonly Dictionary<string, Ease> s_byName =
        Enum.GetValues<Ease>().ToDictionary(e => e.ToString(), e => e, StringComparer.Ordinal);

    /// <summary>The ease with exactly this name (case-sensitive); throws for any other text.</summary>
    public static Ease Parse(string name)
    {
        if (TryParse(name, out var ease)) return ease;
        throw new ArgumentException($"'{name}' is not an ease name; expected one of {string.Join(", ", s_byName.Keys)}", nameof(name));
    }

    public static bool TryParse(string? name, out Ease ease)
    {
        // Assigned first because a null name short-circuits past TryGetValue; a failed lookup also
        // leaves Linear, the enum's zero value.
        ease = Ease.Linear;
        return name is not null && s_byName.TryGetValue(name, out ease);
    }

    /// <summary>The eased progress for a linear progress <paramref name="t"/> in [0, 1].</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float Evaluate(Ease ease, float t)
    {
        // The ends are returned exactly because some formulas miss them: InExpo at 0 would give
        // 2^-10, about 0.001. An undefined ease therefore throws only for t strictly between 0 and
        // 1.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float halfPi = MathF.PI / 2f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * halfPi);
            case Ease.OutSine: return MathF.Sin(t * halfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            // The second half is the first rotated about (0.5, 0.5): t = 0.75 gives 1 - 4 * 0.25³
            // = 0.9375.
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * Cube(1f - t);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = 1f - t; return 1f - u * u * u * u; }
            case Ease.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - 8f * Quart(1f - t);
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = 1f - t; return 1f - u * u * u * u * u; }
            case Ease.InOutQuint: return t < 0.5f ? 16f * t * t * t * t * t : 1f - 16f * Quart(1f - t) * (1f - t);
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                return t < 0.5f
                    ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t))
                    : 0.5f * (MathF.Sqrt(1f - (2f * t - 2f) * (2f * t - 2f)) + 1f);
            // The 1.075 shift puts the sine at -1 when t = 1, so the leading minus makes the curve
            // arrive at 1.
            case Ease.InElastic: return -MathF.Pow(2f, 10f * (t - 1f)) * MathF.Sin((t - 1.075f) * (2f * MathF.PI) / 0.3f);
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t - 0.075f) * (2f * MathF.PI) / 0.3f) + 1f;
            case Ease.InOutElastic:
            {
                // Period 0.45 over the whole curve, as is usual for the symmetric form.
                const float p = 0.45f, s = p / 4f;
                float u = 2f * t - 1f;
                return u < 0f
                    ? -0.5f * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / p)
                    : 0.5f * MathF.Pow(2f, -10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / p) + 1f;
            }
            // Dips below zero before rising: t = 0.5 gives about -0.088.
            case Ease.InBack: return t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((BackOvershoot + 1f) * u + BackOvershoot) + 1f; }
            case Ease.InOutBack:
            {
                const float s = BackOvershoot * 1.525f;
                float u = 2f * t;
                if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown ease");
        }
    }

    private static float Cube(float x) => x * x * x;
    private static float Quart(float x) => x * x * x * x;

    /// <summary>
    /// Four parabolas of equal curvature, each shifted to its own lowest point; neighbours meet at
    /// 1, the floor being hit. For t = 0.5 the second applies: t becomes about -0.045, giving
    /// 0.015625 + 0.75 = 0.765625.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
