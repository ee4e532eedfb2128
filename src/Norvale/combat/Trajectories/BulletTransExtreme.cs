using System.Numerics;
using Engine.Core;

/// <summary>Crosses its whole remaining range in one step, and may step again in the same frame after a bounce.</summary>
public class BulletTransExtreme : BulletTransBase
{
    private const float UnlimitedStep = 10000f;

    public BulletTransExtreme(Transform transform, float speed, float maxDistance, Vector3 target)
        : base(transform, speed, maxDistance, target) { }

    public override void CalculateOffset(float dt, out Vector3 position, out Vector3 forward, out float delta, Transform? target)
    {
        float d = MaxDistance > 0f ? MaxDistance - Distance : UnlimitedStep;
        position = Forward * d;
        forward = Forward;
        delta = d;
    }

    public override bool ContinueInOnFrame() => MaxDistance <= 0f || !FlightOver();
}
