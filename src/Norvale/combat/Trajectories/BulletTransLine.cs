using System.Numerics;
using Engine.Core;

/// <summary>Straight flight at <see cref="BulletTransBase.Speed"/> until the flight length is used up.</summary>
public class BulletTransLine : BulletTransBase
{
    public BulletTransLine(Transform transform, float speed, float maxDistance, Vector3 target)
        : base(transform, speed, maxDistance, target) { }

    public override void CalculateOffset(float dt, out Vector3 position, out Vector3 forward, out float delta, Transform? target) =>
        LineStep(dt, out position, out forward, out delta);
}
