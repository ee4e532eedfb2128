using Engine.Core;
using Engine.Lua;

/// <summary>Forwards its object's animation events to a Lua function.</summary>
public class AniEventHandler : Component
{
    private LuaFunction? call_back;

    public void RegCallback(LuaFunction? func)
    {
        if (!ReferenceEquals(call_back, func)) call_back?.Dispose();
        call_back = func;
    }

    /// <summary>The animation event entry, invoked by name with the event's text.</summary>
    public void AniEventCallBack(string event_type)
    {
        if (!LuaRef.IsAbsent(call_back)) call_back.Call(event_type);
    }

    /// <summary>Destroys this object (also usable as an animation event).</summary>
    public void AutoRemove() => Destroy(SceneObject);

    protected override void OnDestroy()
    {
        call_back?.Dispose();
        call_back = null;
    }
}
