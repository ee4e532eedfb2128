using System.Numerics;

/// <summary>A bullet that stays where it is and never ends its flight.</summary>
public class BulletTransStill : BulletTransBase
{
    public BulletTransStill(Engine.Core.Transform transform, float speed, float maxDistance, Vector3 target)
        : base(transform, speed, maxDistance, target) { }

    public override bool Translate(Vector3 offset, out bool hitGround, bool isSqrt)
    {
        hitGround = false;
        return false;
    }

    public override bool IgnoreBehand() => false;
}
