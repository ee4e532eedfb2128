using System.Numerics;
using Engine.Core;
using Engine.Physics;

/// <summary>
/// Hit checks with an upright capsule of <see cref="radius"/> from the ground up to height 999 at the
/// bullet's ground position, so that height differences never make a bullet miss.
/// </summary>
public class PhysicsCapsuleCheck : PhysicsCheck
{
    private const float Top = 999f;

    public float radius;

    public PhysicsCapsuleCheck(Vector3 size)
    {
        radius = size.X;
    }

    private void SetEnds(Vector3 origin)
    {
        TempPos1 = new Vector3(origin.X, 0f, origin.Z);
        TempPos2 = new Vector3(origin.X, Top, origin.Z);
    }

    public override bool Cast(Vector3 origin, Vector3 direction, float distance, int mask, Transform? transform, out RaycastHit hitInfo)
    {
        SetEnds(origin);
        return Physics.CapsuleCast(TempPos1, TempPos2, radius, direction, out hitInfo, distance, mask);
    }

    public override RaycastHit[]? CastAll(Vector3 origin, Vector3 direction, float distance, int mask, Transform? transform)
    {
        SetEnds(origin);
        return Physics.CapsuleCastAll(TempPos1, TempPos2, radius, direction, distance, mask);
    }

    protected override int CastAllNonAlloc(Vector3 origin, Vector3 direction, float distance, int mask, Transform? transform, RaycastHit[] results)
    {
        SetEnds(origin);
        return Physics.CapsuleCastNonAlloc(TempPos1, TempPos2, radius, direction, results, distance, mask);
    }

    public override Collider[]? Overlap(Vector3 origin, Vector3 direction, int mask, Transform? transform)
    {
        SetEnds(origin);
        return Physics.OverlapCapsule(TempPos1, TempPos2, radius, mask);
    }
}
