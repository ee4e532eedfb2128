namespace Engine.Animation;

/// <summary>
/// A call made when playback passes <see cref="Time"/> (seconds into the clip): the method
/// <see cref="FunctionName"/> of the components of the animated object, with the one argument given
/// (text, float or int; text wins when several are given) or none.
/// </summary>
public sealed record AnimationEvent(float Time, string FunctionName, string? StringParameter = null, float? FloatParameter = null, int? IntParameter = null)
{
    internal object? Argument => StringParameter ?? (object?)FloatParameter ?? IntParameter;
}
