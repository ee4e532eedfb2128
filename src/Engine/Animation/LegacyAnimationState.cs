namespace Engine.Animation;

/// <summary>One named clip of a <see cref="LegacyAnimation"/> and how it plays now.</summary>
public sealed class LegacyAnimationState
{
    internal ClipBinding Binding;
    internal bool Fresh;
    internal float FadeTarget = 1f, FadeSpeed;

    internal LegacyAnimationState(string name, ClipBinding binding)
    {
        this.name = name;
        Binding = binding;
        loop = binding.Clip.Loop;
    }

    public string name { get; }
    public AnimationClip clip => Binding.Clip;
    /// <summary>Seconds played (keeps growing on looping clips).</summary>
    public float time { get; set; }
    public float speed { get; set; } = 1f;
    public float weight { get; set; }
    /// <summary>Playing; a clip that does not loop turns this off when it reaches its end.</summary>
    public bool enabled { get; set; }
    /// <summary>Starts as the clip's own setting.</summary>
    public bool loop { get; set; }
    public float length => clip.Length;
    public float normalizedTime
    {
        get => length > 0f ? time / length : 0f;
        set => time = value * length;
    }
}
