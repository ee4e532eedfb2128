namespace Engine.Core;

/// <summary>
/// A per-world service (physics, navigation, tweens, …), made on first use by <see cref="World.GetSystem{T}"/>.
/// <see cref="Attach"/> runs once, where the system subscribes to the world's frame events.
/// </summary>
public interface IWorldSystem
{
    void Attach(World world);
}
