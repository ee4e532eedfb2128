namespace Engine.Physics;

/// <summary>
/// Implemented by components that want solid contacts of their object's colliders (at least one side
/// carries a rigid body or a character controller). Called once per frame after the updates.
/// </summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionStay(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}
