using System.Numerics;
using Engine.Core;
using Norvale;

/// <summary>An arc that lands straight ahead at the flight length (1000 when unlimited).</summary>
public class BulletTransParabolaNoTarget : BulletTransParabola
{
    public BulletTransParabolaNoTarget(Transform transform, float speed, float maxDistance, Vector3 target, LuaToCsBulletData? record)
        : base(transform, speed, maxDistance, target, record, false) { }
}
