using Engine.Core;

namespace Game.Controller;

/// <summary>
/// The base of the scene-wide controllers: each registers itself under its exact type while it lives,
/// so the others find it with <see cref="GetController{T}"/>. Every lookup may find none.
/// </summary>
public class ControllerBase : Component
{
    private static readonly Dictionary<Type, ControllerBase> _controller_dic = new();

    protected override void Awake() => Register();

    protected override void OnDestroy() => Unregister();

    /// <summary>
    /// The first action of a controller's creation; a second live controller of a type is not registered.
    /// An entry left by a controller of a world that was thrown away is replaced, and so is one whose
    /// controller goes at the end of this frame: a level reloaded in one frame destroys the old level's
    /// controllers and creates their successors before the old ones are gone, and the successors must win.
    /// </summary>
    protected void Register()
    {
        if (!_controller_dic.TryGetValue(GetType(), out var registered) || !EngineObject.IsAlive(registered)
            || World.Current.IsDestroyScheduled(registered))
            _controller_dic[GetType()] = this;
    }

    /// <summary>
    /// The first action of a controller's destruction. Only the registered controller removes the entry,
    /// so destroying a duplicate never hides the controller that is still alive.
    /// </summary>
    protected void Unregister()
    {
        if (_controller_dic.TryGetValue(GetType(), out var registered) && ReferenceEquals(registered, this))
            _controller_dic.Remove(GetType());
    }

    /// <summary>The live controller of exactly type T, or null; a subclass is never returned for its base.</summary>
    public static T? GetController<T>() where T : ControllerBase =>
        _controller_dic.TryGetValue(typeof(T), out var c) && c is T found && EngineObject.IsAlive(found) ? found : null;

    /// <summary>The same by a run-time type, for scripts: <c>ControllerBase.GetController(Game.Controller.CoinController)</c>.</summary>
    public static ControllerBase? GetController(Type type) =>
        _controller_dic.TryGetValue(type, out var c) && EngineObject.IsAlive(c) ? c : null;
}
