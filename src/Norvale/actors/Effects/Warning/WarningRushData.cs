using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Effect.Warning;

/// <summary>A rush telegraph: a frame as long as the rush and an arrow between its start and end margins.</summary>
public class WarningRushData : WarningEffectBase
{
    public SpriteRenderer? frameRender;
    public SpriteRenderer? arrowSprite;
    public Transform? arrowMask;
    /// <summary>Start and end margins of the arrow.</summary>
    public Vector2 arrowOffset;
    public Vector2 arrowMaskSpriteSize;

    public override void SetDistance(float value, float width)
    {
        if (frameRender != null) frameRender.Size = frameRender.Size with { Y = value };
        float arrow = value - arrowOffset.X - arrowOffset.Y;
        float scale = arrowSprite != null ? arrowSprite.Transform.LocalScale.Y : 1f;
        if (arrowSprite != null) arrowSprite.Size = arrowSprite.Size with { Y = arrow / scale };
        if (arrowMask != null)
            arrowMask.LocalScale = arrowMask.LocalScale with { Y = arrow * 100f / arrowMaskSpriteSize.Y / scale };
    }
}
