using System.Numerics;
using Engine.Core;

/// <summary>A beam: stays put and sweeps its whole length along its facing every step.</summary>
public class BulletTransRay : BulletTransStill
{
    public BulletTransRay(Transform transform, float speed, float maxDistance, Vector3 target)
        : base(transform, speed, maxDistance, target) { }

    public override void CalculateOffset(float dt, out Vector3 position, out Vector3 forward, out float delta, Transform? target)
    {
        UpdateForward(Transform);
        position = Forward * MaxDistance;
        forward = Forward;
        delta = MaxDistance;
    }

    public override bool IgnoreBehand() => true;
}
