namespace Engine.UI;

/// <summary>The renderers that draw in the UI's sorted pass when they are under a canvas.</summary>
public static class SortedRenderers
{
    private static readonly List<ISortedRenderer> s_all = new();
    private static readonly object s_lock = new();

    public static void Register(ISortedRenderer renderer)
    {
        lock (s_lock) if (!s_all.Contains(renderer)) s_all.Add(renderer);
    }

    public static void Unregister(ISortedRenderer renderer)
    {
        lock (s_lock) s_all.Remove(renderer);
    }

    internal static void CopyTo(List<ISortedRenderer> into)
    {
        into.Clear();
        lock (s_lock) into.AddRange(s_all);
    }
}
