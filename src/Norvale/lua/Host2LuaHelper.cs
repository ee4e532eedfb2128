using Engine.Core;
using Engine.Physics;

namespace Norvale;

/// <summary>
/// Forwards its object's trigger and collision contacts (filtered by layer masks), animation events and
/// pointer presses to the scripts' module "Host2Lua".
/// </summary>
public class Host2LuaHelper : Component, ITriggerHandler, ICollisionHandler
{
    private const string Module = "Host2Lua";

    public int triggerMask;
    public int collisionMask;
    public bool enableAnimEvent;

    public void OnTriggerEnter(Collider other) => Trigger("OnTriggerEnter", other);
    public void OnTriggerStay(Collider other) => Trigger("OnTriggerStay", other);
    public void OnTriggerExit(Collider other) => Trigger("OnTriggerExit", other);

    public void OnCollisionEnter(Collision collision) => Contact("OnCollisionEnter", collision);
    public void OnCollisionStay(Collision collision) => Contact("OnCollisionStay", collision);
    public void OnCollisionExit(Collision collision) => Contact("OnCollisionExit", collision);

    /// <summary>The animation event entry: clips call it by name with the event's name.</summary>
    public void NewEvent(string name)
    {
        if (enableAnimEvent) Util.CallMethod(Module, "OnAnimEvent", SceneObject, name);
    }

    public void OnPointerDown() => Util.CallMethod(Module, "OnPointerDown", SceneObject);
    public void OnPointerUp() => Util.CallMethod(Module, "OnPointerUp", SceneObject);

    private void Trigger(string function, Collider other)
    {
        if (InMask(triggerMask, other.SceneObject.Layer)) Util.CallMethod(Module, function, SceneObject, other);
    }

    private void Contact(string function, Collision collision)
    {
        if (InMask(collisionMask, collision.Collider.SceneObject.Layer)) Util.CallMethod(Module, function, SceneObject, collision);
    }

    private static bool InMask(int mask, int layer) => (mask & (1 << (layer & 31))) != 0;
}
