namespace Engine.Physics;

/// <summary>Whether a query reports trigger colliders; <see cref="UseGlobal"/> follows <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
public enum QueryTriggerInteraction
{
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}
