namespace Engine.Physics;

/// <summary>
/// Implemented by components that want trigger contacts of their object's colliders. Called once per
/// frame after the updates; implement only the methods you need.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}
