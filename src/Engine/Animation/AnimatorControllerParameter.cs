namespace Engine.Animation;

/// <summary>A parameter of a controller with its default value (bools and triggers: 0 or 1).</summary>
public sealed record AnimatorControllerParameter(string Name, AnimatorControllerParameterType Type, float DefaultValue)
{
    public int NameHash { get; } = Animator.StringToHash(Name);
}
