namespace Engine.Animation;

/// <summary>What a layer plays: the state's hashes, its normalised time (1 per pass of the clip; it keeps
/// growing while the state plays), the clip length in seconds, the speed and whether it loops.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float speedMultiplier)
    {
        State = state;
        this.normalizedTime = normalizedTime;
        this.speedMultiplier = speedMultiplier;
    }

    internal AnimatorState? State { get; }

    public int shortNameHash => State?.NameHash ?? 0;
    public int fullPathHash => State?.FullPathHash ?? 0;
    public int nameHash => fullPathHash;
    public float normalizedTime { get; }
    public float length => State?.Length ?? 0f;
    public float speed => State?.Speed ?? 0f;
    public float speedMultiplier { get; }
    public bool loop => State?.Loop ?? false;
    /// <summary>The state's name, empty when the layer plays nothing.</summary>
    public string name => State?.Name ?? "";

    /// <summary>True when the state is called <paramref name="stateName"/> (short name or "Layer.state").</summary>
    public bool IsName(string stateName)
    {
        if (State is null) return false;
        int h = Animator.StringToHash(stateName);
        return h == State.NameHash || h == State.FullPathHash;
    }
}
