using Engine.Audio;

namespace Norvale;

/// <summary>The sound last started under one key of <see cref="SoundManager.PlayOverwriteLast(string, string, System.Numerics.Vector3, float)"/>.</summary>
public sealed class SoundOnePerTimeData
{
    /// <summary>The most recent item of the key, or null before the first one.</summary>
    public Item? Last { get; set; }

    /// <summary>One overwrite playback: the source that plays it.</summary>
    public sealed class Item(AudioSource source)
    {
        public AudioSource Source { get; } = source;
    }
}
