namespace Engine.Animation;

/// <summary>
/// A way out of a state (or from any state): taken when all conditions hold and, with
/// <see cref="HasExitTime"/>, when the source's normalised time passes <see cref="ExitTime"/> (each loop for
/// values below 1). It cross-fades over <see cref="Duration"/> (seconds, or a fraction of the source's length
/// when not <see cref="HasFixedDuration"/>) into the destination, started at normalised <see cref="Offset"/>.
/// </summary>
public sealed class AnimatorStateTransition
{
    internal AnimatorStateTransition(AnimatorState destination, AnimatorCondition[] conditions, bool hasExitTime, float exitTime,
        float duration, bool hasFixedDuration, float offset, bool canTransitionToSelf)
    {
        Destination = destination;
        Conditions = conditions;
        HasExitTime = hasExitTime;
        ExitTime = exitTime;
        Duration = duration;
        HasFixedDuration = hasFixedDuration;
        Offset = offset;
        CanTransitionToSelf = canTransitionToSelf;
    }

    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions { get; }
    public bool HasExitTime { get; }
    public float ExitTime { get; }
    public float Duration { get; }
    public bool HasFixedDuration { get; }
    public float Offset { get; }
    /// <summary>For any-state transitions: whether it may restart the state already playing.</summary>
    public bool CanTransitionToSelf { get; }
}
