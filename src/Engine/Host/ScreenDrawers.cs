namespace Engine.Host;

/// <summary>The drawers the window host calls each frame, kept sorted by draw order.</summary>
public static class ScreenDrawers
{
    private static IScreenDrawer[] s_drawers = [];
    private static readonly object s_lock = new();

    public static IReadOnlyList<IScreenDrawer> All => s_drawers;

    public static void Register(IScreenDrawer drawer)
    {
        lock (s_lock)
        {
            if (s_drawers.Contains(drawer)) return;
            s_drawers = [.. s_drawers.Append(drawer).OrderBy(d => d.DrawOrder)];
        }
    }

    public static void Unregister(IScreenDrawer drawer)
    {
        lock (s_lock) s_drawers = s_drawers.Where(d => d != drawer).ToArray();
    }
}
