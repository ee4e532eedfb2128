using System.Numerics;
using Engine.Core;
using Engine.Physics;

/// <summary>Hit checks with a box of half extents <see cref="extents"/>, turned like the bullet.</summary>
public class PhysicsBoxCheck : PhysicsSphereCheck
{
    /// <summary>Half extents; the height is at least 0.1 so that a flat size still sweeps something.</summary>
    public Vector3 extents;

    public PhysicsBoxCheck(Vector3 size)
    {
        extents = new Vector3(size.X, MathF.Max(0.1f, size.Y), size.Z);
    }

    private static Quaternion Orientation(Transform? transform) =>
        EngineObject.IsAlive(transform) ? transform!.Rotation : Quaternion.Identity;

    public override bool Cast(Vector3 origin, Vector3 direction, float distance, int mask, Transform? transform, out RaycastHit hitInfo) =>
        Physics.BoxCast(origin, extents, direction, out hitInfo, Orientation(transform), distance, mask);

    public override RaycastHit[]? CastAll(Vector3 origin, Vector3 direction, float distance, int mask, Transform? transform) =>
        Physics.BoxCastAll(origin, extents, direction, Orientation(transform), distance, mask);

    protected override int CastAllNonAlloc(Vector3 origin, Vector3 direction, float distance, int mask, Transform? transform, RaycastHit[] results) =>
        Physics.BoxCastNonAlloc(origin, extents, direction, results, Orientation(transform), distance, mask);

    public override Collider[]? Overlap(Vector3 origin, Vector3 direction, int mask, Transform? transform) =>
        Physics.OverlapBox(origin, extents, Orientation(transform), mask);
}
