namespace Engine.Navigation;

/// <summary>Which geometry a surface bakes from; this engine bakes from physics colliders only.</summary>
public enum NavMeshCollectGeometry
{
    RenderMeshes = 0,
    PhysicsColliders = 1,
}
