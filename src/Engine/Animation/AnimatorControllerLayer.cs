namespace Engine.Animation;

/// <summary>A layer of a controller: its states, the one it starts in, and the transitions from any state.</summary>
public sealed class AnimatorControllerLayer
{
    internal readonly List<AnimatorState> StateList = new();
    internal readonly List<AnimatorStateTransition> AnyStateList = new();

    internal AnimatorControllerLayer(string name, int index, float weight)
    {
        Name = name;
        Index = index;
        DefaultWeight = weight;
    }

    public string Name { get; }
    public int Index { get; }
    /// <summary>How much this layer overrides the layers below it (0..1); the first layer is always full.</summary>
    public float DefaultWeight { get; }
    public AnimatorState? DefaultState { get; internal set; }
    public IReadOnlyList<AnimatorState> States => StateList;
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => AnyStateList;

    public AnimatorState? FindState(int hash)
    {
        foreach (var s in StateList)
            if (s.NameHash == hash || s.FullPathHash == hash) return s;
        return null;
    }
}
