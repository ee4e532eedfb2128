namespace Engine.Animation;

/// <summary>One test of a transition; <see cref="ParameterIndex"/> points into the controller's parameters.</summary>
public sealed record AnimatorCondition(AnimatorConditionMode Mode, string Parameter, int ParameterIndex, float Threshold);
