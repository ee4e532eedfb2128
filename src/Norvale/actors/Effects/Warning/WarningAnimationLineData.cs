using System.Numerics;
using Engine.Rendering;

namespace Game.Effect.Warning;

/// <summary>An animated line telegraph: one sprite as long as the attack.</summary>
public class WarningAnimationLineData : WarningEffectBase
{
    public SpriteRenderer? _spriteRenderer;

    /// <summary>A <paramref name="width"/> of 0 or less keeps the sprite's current width.</summary>
    public override void SetDistance(float value, float width)
    {
        if (_spriteRenderer == null) return;
        if (width <= 0) width = _spriteRenderer.Size.X;
        _spriteRenderer.Size = new Vector2(width, value);
    }
}
