using System.Numerics;
using Engine.Core;

namespace Game.Effect.Warning;

/// <summary>A circle telegraph scaled to its radius.</summary>
public class WarningCircle : WarningEffectBase
{
    public Transform? sizeRoot;

    public override void SetDistance(float value, float width)
    {
        if (sizeRoot != null) sizeRoot.LocalScale = new Vector3(value);
    }
}
