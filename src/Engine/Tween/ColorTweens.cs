using Engine.Animation;
using Engine.Math;

namespace Engine.Tween;

/// <summary>Colour tween shortcuts on anything that exposes a colour through <see cref="IColorTarget"/>.</summary>
public static class ColorTweens
{
    public static Tweener<Color> DOColor(this IColorTarget target, Color end, float duration) =>
        Tweens.To(() => target.Color, c => target.Color = c, end, duration).SetTarget(target);

    /// <summary>Tweens only the alpha.</summary>
    public static Tweener<float> DOFade(this IColorTarget target, float endAlpha, float duration) =>
        Tweens.To(() => target.Color.A, a => target.Color = target.Color with { A = a }, endAlpha, duration).SetTarget(target);
}
