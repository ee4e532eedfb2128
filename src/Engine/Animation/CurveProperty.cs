namespace Engine.Animation;

/// <summary>What a clip curve animates on its target object.</summary>
public enum CurveProperty
{
    LocalPosition,
    /// <summary>Euler degrees, interpolated per angle (so a curve can swing past 180°).</summary>
    LocalEulerAngles,
    /// <summary>A quaternion (x, y, z, w), interpolated along the shortest arc.</summary>
    LocalRotation,
    LocalScale,
    /// <summary>RGBA of the object's <see cref="IColorTarget"/>, or of its first component with a Color property.</summary>
    Color,
    /// <summary>The object's active flag: values of 0.5 or more mean active; never interpolated.</summary>
    Active,
}
