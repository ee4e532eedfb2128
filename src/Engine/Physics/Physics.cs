/*
 * Forwards static query calls to the physics system of the world that is current at the time of
 * the call, so game code needs no reference to it. Casts move a shape along a direction and report
 * hits, overlaps test a shape at rest and report colliders, and the check answers only yes or no.
 * Apart from ClosestPoint, which calls a static method, everything goes through the World
 * property. No state is kept here; results and settings belong to the PhysicsWorld.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>Queries of the current world's <see cref="PhysicsWorld"/>, for game code.</summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>
    /// Looked up on each access instead of being cached, so calls follow a change of the current
    /// world. The name is written in full because World alone means this property inside the class.
    /// </summary>
    public static PhysicsWorld World => Engine.Core.World.Current.GetSystem<PhysicsWorld>();

    /// <summary>
    /// The defaults set no distance limit and pass AllLayers, whose value -1 has every bit set.
    /// maxDistance comes before layerMask, and an int converts to float silently, so a mask given
    /// alone must be named or it is taken as a distance.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Casts a camera ray (for example <c>camera.ScreenPointToRay(point)</c>).</summary>
    public static bool Raycast(Engine.Rendering.Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Hands back the hits in an array; RaycastNonAlloc is the variant for callers that bring their
    /// own.
    /// </summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    /// <summary>
    /// The caller owns results and can reuse it between calls. The hits go there, and the returned
    /// int comes straight from the world's method.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, triggers);

    /// <summary>
    /// Like Raycast, but with a radius between origin and direction; origin is the sphere's centre
    /// at the start.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// The array form of SphereCast, with the same order of arguments except for the missing hit.
    /// </summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.SphereCastAll(origin, radius, direction, maxDistance, layerMask, triggers);

    /// <summary>
    /// Takes the results array after the direction, where SphereCast has its hit.
    /// </summary>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.SphereCastNonAlloc(origin, radius, direction, results, maxDistance, layerMask, triggers);

    /// <summary>
    /// The orientation has no default and follows the hit, so an unrotated box needs
    /// Quaternion.Identity; default(Quaternion) is all zeros and is not a rotation. Sizes are half
    /// extents: a box 2 wide and 1 high is passed as 1 and 0.5.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.BoxCast(center, halfExtents, direction, out hit, orientation, maxDistance, layerMask, triggers);

    /// <summary>
    /// With no hit argument, the orientation directly follows the direction.
    /// </summary>
    public static RaycastHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.BoxCastAll(center, halfExtents, direction, orientation, maxDistance, layerMask, triggers);

    /// <summary>
    /// The points are the centres of the round ends, not the tips: points at heights 0.5 and 1.5
    /// with radius 0.5 make a capsule from 0 to 2.
    /// </summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.CapsuleCast(point1, point2, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// The results array stands after the direction, as in the other buffer variants.
    /// </summary>
    public static int CapsuleCastNonAlloc(Vector3 point1, Vector3 point2, float radius, Vector3 direction, RaycastHit[] results,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.CapsuleCastNonAlloc(point1, point2, radius, direction, results, maxDistance, layerMask, triggers);

    /// <summary>
    /// The array comes before the orientation, matching the place of the hit in BoxCast.
    /// </summary>
    public static int BoxCastNonAlloc(Vector3 center, Vector3 halfExtents, Vector3 direction, RaycastHit[] results, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.BoxCastNonAlloc(center, halfExtents, direction, results, orientation, maxDistance, layerMask, triggers);

    public static RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.CapsuleCastAll(point1, point2, radius, direction, maxDistance, layerMask, triggers);

    /// <summary>
    /// Overlaps have no direction or distance and return colliders, so there is no contact point or
    /// normal to read.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphere(center, radius, layerMask, triggers);

    /// <summary>
    /// The orientation is required here as well and comes before the layer mask.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapBox(center, halfExtents, orientation, layerMask, triggers);

    /// <summary>
    /// The ends are called point0 and point1 here but point1 and point2 in the capsule casts, which
    /// matters to callers that name their arguments.
    /// </summary>
    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapCapsule(point0, point1, radius, layerMask, triggers);

    /// <summary>
    /// Fills the caller's collider array and returns the world's int result, for queries repeated
    /// often.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphereNonAlloc(center, radius, results, layerMask, triggers);

    /// <summary>
    /// For callers that only need to know whether something is there, not which collider it is.
    /// </summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.CheckSphere(center, radius, layerMask, triggers);

    /// <summary>The point of <paramref name="collider"/> nearest to <paramref name="point"/>; the point itself when inside.</summary>
    public static Vector3 ClosestPoint(Vector3 point, Collider collider) => PhysicsWorld.ClosestPoint(point, collider);

    /// <summary>
    /// Passing false for ignore lets the two layers collide again. The setting goes to the world
    /// that is current now, so it has to be made after that world becomes current.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);
}
