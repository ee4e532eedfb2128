namespace Engine.Animation;

/// <summary>A state of a controller layer: a clip (or none), a speed, and its transitions.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorStateTransition> TransitionList = new();

    internal AnimatorState(string name, string layerName, int layerIndex, AnimationClip? clip, float speed, int speedParameter)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        FullPathHash = Animator.StringToHash(layerName + "." + name);
        LayerIndex = layerIndex;
        Clip = clip;
        Speed = speed;
        SpeedParameterIndex = speedParameter;
    }

    public string Name { get; }
    public int NameHash { get; }
    /// <summary>Hash of "Layer Name.state".</summary>
    public int FullPathHash { get; }
    public int LayerIndex { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; }
    /// <summary>Index of a float parameter that multiplies the speed, or -1.</summary>
    public int SpeedParameterIndex { get; internal set; }
    public IReadOnlyList<AnimatorStateTransition> Transitions => TransitionList;

    /// <summary>The clip's length; a state without a clip lasts one second.</summary>
    public float Length => Clip is { Length: > 0f } c ? c.Length : 1f;
    public bool Loop => Clip?.Loop ?? false;

    public override string ToString() => Name;
}
