/*
 * Supplies the per-type arithmetic that lets one generic tweener work on numbers, vectors, colours
 * and rotations. TweenPlugin<T>.Default asks TweenPlugins.For for the matching plugin once per T
 * and keeps it, so users of that T share one instance; the plugins hold no state. Supporting
 * another type takes a new plugin class and a new branch in For.
 */
using System.Numerics;
using Engine.Math;

namespace Engine.Tween;

/// <summary>The arithmetic a <see cref="Tweener{T}"/> needs for its value type.</summary>
public abstract class TweenPlugin<T> where T : struct
{
    /// <summary>The value at progress <paramref name="k"/> (may lie outside [0, 1] for overshooting eases).</summary>
    public abstract T Evaluate(T start, T end, float k);
    /// <summary>
    /// Argument order matters for rotations: `a` is the base and `b` the change put on top.
    /// </summary>
    public abstract T Add(T a, T b);
    /// <summary>
    /// Gives the change that leads from `b` to `a`, so Add(b, Subtract(a, b)) returns `a`, up to
    /// rounding.
    /// </summary>
    public abstract T Subtract(T a, T b);
    /// <summary>
    /// Vector4, Color and Quaternion keep this default and are never rounded.
    /// </summary>
    public virtual T Snap(T value) => value;

    /// <summary>The plugin for <typeparamref name="T"/>: float, Vector2, Vector3, Vector4, Color or Quaternion.</summary>
    public static TweenPlugin<T> Default { get; } = (TweenPlugin<T>)TweenPlugins.For(typeof(T));
}

internal static class TweenPlugins
{
    /// <summary>
    /// Returns object because the plugins share no non-generic base; Default's cast holds only
    /// while each branch pairs a type with a plugin of that same type.
    /// </summary>
    public static object For(Type t)
    {
        if (t == typeof(float)) return new FloatPlugin();
        if (t == typeof(Vector2)) return new Vector2Plugin();
        if (t == typeof(Vector3)) return new Vector3Plugin();
        if (t == typeof(Vector4)) return new Vector4Plugin();
        if (t == typeof(Color)) return new ColorPlugin();
        if (t == typeof(Quaternion)) return new QuaternionPlugin();
        // Thrown inside Default's static initializer, so callers see it wrapped in a
        // TypeInitializationException.
        throw new NotSupportedException($"no tween arithmetic for {t.Name}; supported: float, Vector2, Vector3, Vector4, Color, Quaternion");
    }

    private sealed class FloatPlugin : TweenPlugin<float>
    {
        /// <summary>
        /// `k` is not clamped: from 0 to 10, 1.1 gives 11.
        /// </summary>
        public override float Evaluate(float s, float e, float k) => s + (e - s) * k;
        public override float Add(float a, float b) => a + b;
        public override float Subtract(float a, float b) => a - b;
        /// <summary>
        /// Halves round to the even neighbour: 2.5 gives 2, 3.5 gives 4.
        /// </summary>
        public override float Snap(float v) => MathF.Round(v);
    }

    private sealed class Vector2Plugin : TweenPlugin<Vector2>
    {
        public override Vector2 Evaluate(Vector2 s, Vector2 e, float k) => s + (e - s) * k;
        public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
        public override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
        public override Vector2 Snap(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
    }

    private sealed class Vector3Plugin : TweenPlugin<Vector3>
    {
        public override Vector3 Evaluate(Vector3 s, Vector3 e, float k) => s + (e - s) * k;
        public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
        public override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
        public override Vector3 Snap(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
    }

    private sealed class Vector4Plugin : TweenPlugin<Vector4>
    {
        public override Vector4 Evaluate(Vector4 s, Vector4 e, float k) => s + (e - s) * k;
        public override Vector4 Add(Vector4 a, Vector4 b) => a + b;
        public override Vector4 Subtract(Vector4 a, Vector4 b) => a - b;
    }

    private sealed class ColorPlugin : TweenPlugin<Color>
    {
        public override Color Evaluate(Color s, Color e, float k) =>
            new(s.R + (e.R - s.R) * k, s.G + (e.G - s.G) * k, s.B + (e.B - s.B) * k, s.A + (e.A - s.A) * k);
        public override Color Add(Color a, Color b) => a + b;
        /// <summary>
        /// Alpha is subtracted too, so the difference of two opaque colours has alpha 0.
        /// </summary>
        public override Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    }

    /// <summary>Rotations take the shortest way; adding composes rotations.</summary>
    private sealed class QuaternionPlugin : TweenPlugin<Quaternion>
    {
        public override Quaternion Evaluate(Quaternion s, Quaternion e, float k)
        {
            // q and -q are the same orientation, so the flip keeps the end but picks the arc of at
            // most 180 degrees.
            if (Quaternion.Dot(s, e) < 0f) e = -e;
            return Quaternion.Normalize(Quaternion.Slerp(s, e, k));
        }

        /// <summary>
        /// The right factor applies first: `a`, then `b`. Normalizing stops rounding errors from
        /// building up over repeated additions.
        /// </summary>
        public override Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(b * a);
        /// <summary>
        /// With 90 and 30 degrees about one axis this gives 60.
        /// </summary>
        public override Quaternion Subtract(Quaternion a, Quaternion b) => Quaternion.Normalize(a * Quaternion.Inverse(b));
    }
}
