/*
 * Answers each hit query by passing one radius to the engine's sphere queries: the casts sweep the
 * sphere from the origin along the direction, while Overlap tests it at the origin alone and
 * ignores the direction. The transform argument is not used.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

/// <summary>Hit checks with a sphere of <see cref="radius"/> around the bullet's position.</summary>
public class PhysicsSphereCheck : PhysicsCheck
{
    /// <summary>
    /// Stays 0 after the parameterless constructor until a derived shape sets it.
    /// </summary>
    public float radius;

    public PhysicsSphereCheck(Vector3 size)
    {
        // Only X counts; Y and Z have no effect on the sphere.
        radius = size.X;
    }

    /// <summary>For derived shapes that keep their own size.</summary>
    protected PhysicsSphereCheck() { }

    public override bool Cast(Vector3 origin, Vector3 direction, float distance, int mask, Transform? transform, out RaycastHit hitInfo) =>
        Physics.SphereCast(origin, radius, direction, out hitInfo, distance, mask);

    public override RaycastHit[]? CastAll(Vector3 origin, Vector3 direction, float distance, int mask, Transform? transform) =>
        Physics.SphereCastAll(origin, radius, direction, distance, mask);

    protected override int CastAllNonAlloc(Vector3 origin, Vector3 direction, float distance, int mask, Transform? transform, RaycastHit[] results) =>
        Physics.SphereCastNonAlloc(origin, radius, direction, results, distance, mask);

    public override Collider[]? Overlap(Vector3 origin, Vector3 direction, int mask, Transform? transform) =>
        Physics.OverlapSphere(origin, radius, mask);
}
