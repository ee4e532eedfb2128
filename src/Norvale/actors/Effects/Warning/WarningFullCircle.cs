using System.Numerics;
using Engine.Core;

namespace Game.Effect.Warning;

/// <summary>A filling circle telegraph: the outer circle at full size, the inner one growing with the fill.</summary>
public class WarningFullCircle : WarningEffectBase
{
    public Transform? outerCircle;
    public Transform? innerCircle;
    public float maxProgressValue;

    public override void SetDistance(float value, float width)
    {
        maxProgressValue = value;
        if (outerCircle != null) outerCircle.LocalScale = new Vector3(value);
        if (innerCircle != null) innerCircle.LocalScale = Vector3.Zero;
    }

    public override void SetOffset(float value)
    {
        if (innerCircle != null) innerCircle.LocalScale = new Vector3(Math.Clamp(value, 0f, 1f) * maxProgressValue);
    }
}
