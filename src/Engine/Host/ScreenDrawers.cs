using Engine.Core;

namespace Engine.Host;

/// <summary>
/// The drawers of the current world's frame. They belong to the world they were registered in, so a world
/// that replaces another starts with none and never draws what the old one left registered.
/// </summary>
public static class ScreenDrawers
{
    /// <summary>The current world's drawers, in draw order.</summary>
    public static IReadOnlyList<IScreenDrawer> All => Of(World.Current);

    /// <summary>The drawers of <paramref name="world"/>, in draw order.</summary>
    public static IReadOnlyList<IScreenDrawer> Of(World world) => world.FindSystem<WorldDrawers>()?.Drawers ?? [];

    /// <summary>Adds a drawer to the current world's frame; twice is once.</summary>
    public static void Register(IScreenDrawer drawer) => World.Current.GetSystem<WorldDrawers>().Add(drawer);

    /// <summary>Removes a drawer from the current world's frame.</summary>
    public static void Unregister(IScreenDrawer drawer) => World.Current.FindSystem<WorldDrawers>()?.Remove(drawer);

    // The per-world list; replaced, never changed in place, so a frame that is drawing keeps its own.
    private sealed class WorldDrawers : IWorldSystem
    {
        private readonly object _lock = new();

        public IScreenDrawer[] Drawers { get; private set; } = [];

        public void Attach(World world) { }

        public void Add(IScreenDrawer drawer)
        {
            lock (_lock)
            {
                if (Drawers.Contains(drawer)) return;
                Drawers = [.. Drawers.Append(drawer).OrderBy(d => d.DrawOrder)];
            }
        }

        public void Remove(IScreenDrawer drawer)
        {
            lock (_lock) Drawers = Drawers.Where(d => d != drawer).ToArray();
        }
    }
}
