using System.Numerics;
using Engine.Core;
using Engine.Math;

namespace Engine.Tween;

/// <summary>
/// Making and finding tweens in the current world. Shortcuts on transforms are in
/// <see cref="TransformTweens"/>; settings are chained with <see cref="TweenSettings"/>
/// (<c>t.DOMove(p, 1).SetEase(Ease.InQuad).OnComplete(done)</c>).
/// </summary>
public static class Tweens
{
    /// <summary>The ease of new tweens (sequences start linear).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether new tweens are killed when complete.</summary>
    public static bool DefaultAutoKill { get; set; } = true;

    private static TweenSystem System => World.Current.GetSystem<TweenSystem>();

    /// <summary>Tweens any value through a getter and a setter (float, Vector2/3/4, Color, Quaternion).</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration) where T : struct =>
        Register(new Tweener<T>(getter, setter, endValue, duration, DefaultEase));

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        To<float>(getter, setter, endValue, duration);

    /// <summary>Fades a volume (0..1) through its getter and setter, linearly: the usual fade of a sound.</summary>
    public static Tweener<float> ToVolume(Func<float> getVolume, Action<float> setVolume, float endVolume, float duration) =>
        To<float>(getVolume, v => setVolume(MathUtil.Clamp01(v)), MathUtil.Clamp01(endVolume), duration).SetEase(Ease.Linear);

    /// <summary>A tween that changes nothing: a timer whose callbacks do the work.</summary>
    public static Tweener<float> Timer(float duration)
    {
        float dummy = 0f;
        return To<float>(() => dummy, v => dummy = v, 1f, duration).SetEase(Ease.Linear);
    }

    /// <summary>An empty sequence to build on; it plays from the next tween update.</summary>
    public static Sequence Sequence() => Register(new Sequence { AutoKill = DefaultAutoKill });

    /// <summary>Where shakes draw their numbers when not given a source; a game with a seeded source sets it.</summary>
    public static Random DefaultRandom { get; set; } = Random.Shared;

    /// <summary>Shakes a vector value around its start (see <see cref="TransformTweens.DOShakePosition(Transform, float, Vector3, int, float, bool, bool)"/>).</summary>
    public static Tween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true, Random? random = null)
    {
        var rng = random ?? DefaultRandom;
        return Register(new OffsetPathTween(getter, setter,
            () => OffsetPathTween.ShakePath(duration, strength, vibrato, randomness, fadeOut, rng), duration, snapping));
    }

    /// <summary>Punches a vector value along <paramref name="punch"/> and springs back to its start.</summary>
    public static Tween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration,
        int vibrato = 10, float elasticity = 1f, bool snapping = false) =>
        Register(new OffsetPathTween(getter, setter, () => OffsetPathTween.PunchPath(punch, duration, vibrato, elasticity), duration, snapping));

    internal static Tween Jump(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float power, int jumps, float duration, bool snapping) =>
        Register(new JumpTween(getter, setter, end, power, jumps, duration, snapping, DefaultEase));

    internal static T Register<T>(T tween) where T : Tween
    {
        tween.AutoKill = DefaultAutoKill;
        System.Add(tween);
        return tween;
    }

    /// <summary>Kills the tweens with this target or id; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) => System.Kill(targetOrId, complete);

    public static int KillAll(bool complete = false) => System.KillAll(complete);

    public static int Complete(object targetOrId) => System.Complete(targetOrId);

    public static int Pause(object targetOrId) => System.Pause(targetOrId);

    public static int Play(object targetOrId) => System.Play(targetOrId);

    public static bool IsTweening(object targetOrId, bool alsoPaused = false) => System.IsTweening(targetOrId, alsoPaused);

    public static List<Tween> TweensOf(object targetOrId) => System.TweensOf(targetOrId);
}
