using Engine.Audio;

namespace Engine.Tween;

/// <summary>Tween shortcuts on audio sources; the source is the tween's target.</summary>
public static class AudioTweens
{
    /// <summary>Fades the volume linearly to <paramref name="endVolume"/> (0..1) over <paramref name="duration"/> seconds.</summary>
    public static Tweener<float> DOFade(this AudioSource source, float endVolume, float duration) =>
        Tweens.ToVolume(() => source.Volume, v => source.Volume = v, endVolume, duration).SetTarget(source);
}
