using Engine.Core;

namespace Engine.Audio;

/// <summary>The ears of the scene: its <see cref="Volume"/> scales every source; <see cref="Pause"/> silences all.</summary>
public sealed class AudioListener : Component
{
    private static float s_volume = 1f;

    /// <summary>Master volume, 0..1.</summary>
    public static float Volume
    {
        get => s_volume;
        set
        {
            s_volume = System.Math.Clamp(value, 0f, 1f);
            AudioSource.RefreshAllVolumes();
        }
    }

    /// <summary>When set, every source is silent (its state keeps running).</summary>
    public static bool Pause
    {
        get => s_paused;
        set
        {
            s_paused = value;
            AudioSource.RefreshAllVolumes();
        }
    }

    private static bool s_paused;
}
