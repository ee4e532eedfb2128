namespace Engine.Tween;

/// <summary>How a rotation tween gets from its start to its end.</summary>
public enum RotateMode
{
    /// <summary>The shortest way between the two orientations (never more than 180 degrees).</summary>
    Fast,
    /// <summary>Each Euler angle interpolated as given, so 0 → 720 turns twice.</summary>
    FastBeyond360,
}
