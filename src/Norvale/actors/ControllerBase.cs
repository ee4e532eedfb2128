using Engine.Core;

namespace Game.Controller;

/// <summary>
/// The base of the scene-wide controllers: each registers itself under its exact type while it lives,
/// so the others find it with <see cref="GetController{T}"/>. Every lookup may find none. The registry
/// belongs to the world, so a new world starts with no controllers, whatever an earlier one left.
/// </summary>
public class ControllerBase : Component
{
    private static Dictionary<Type, ControllerBase>? Registry => World.Current.FindSystem<ControllerRegistry>()?.Controllers;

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
        var registry = World.Current.GetSystem<ControllerRegistry>().Controllers;
        if (!registry.TryGetValue(GetType(), out var registered) || !EngineObject.IsAlive(registered)
            || World.Current.IsDestroyScheduled(registered))
            registry[GetType()] = this;
    }

    /// <summary>
    /// The first action of a controller's destruction. Only the registered controller removes the entry,
    /// so destroying a duplicate never hides the controller that is still alive.
    /// </summary>
    protected void Unregister()
    {
        if (Registry is { } registry && registry.TryGetValue(GetType(), out var registered) && ReferenceEquals(registered, this))
            registry.Remove(GetType());
    }

    /// <summary>The live controller of exactly type T, or null; a subclass is never returned for its base.</summary>
    public static T? GetController<T>() where T : ControllerBase =>
        Registry is { } registry && registry.TryGetValue(typeof(T), out var c) && c is T found && EngineObject.IsAlive(found) ? found : null;

    /// <summary>The same by a run-time type, for scripts: <c>ControllerBase.GetController(Game.Controller.CoinController)</c>.</summary>
    public static ControllerBase? GetController(Type type) =>
        Registry is { } registry && registry.TryGetValue(type, out var c) && EngineObject.IsAlive(c) ? c : null;

    // The world's table of live controllers by exact type.
    private sealed class ControllerRegistry : IWorldSystem
    {
        public Dictionary<Type, ControllerBase> Controllers { get; } = new();

        public void Attach(World world) { }
    }
}
