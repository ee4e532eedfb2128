namespace Engine.UI;

/// <summary>
/// The named sorting layers, drawn in the order they were added ("Default" is always first, id 0).
/// Canvases and renderers sort by layer first, then by order within the layer.
/// </summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";

    private static readonly List<string> s_layers = [DefaultName];
    private static readonly object s_lock = new();

    public static IReadOnlyList<string> Layers { get { lock (s_lock) return s_layers.ToArray(); } }

    /// <summary>Adds a layer above all existing ones (nothing when it exists) and returns its id.</summary>
    public static int Add(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a sorting layer needs a non-empty name", nameof(name));
        lock (s_lock)
        {
            int i = s_layers.IndexOf(name);
            if (i >= 0) return i;
            s_layers.Add(name);
            return s_layers.Count - 1;
        }
    }

    /// <summary>The layer's id, its place in draw order; unknown names sort as "Default".</summary>
    public static int NameToID(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == DefaultName) return 0;
        lock (s_lock) { int i = s_layers.IndexOf(name); return i < 0 ? 0 : i; }
    }

    public static string IDToName(int id)
    {
        lock (s_lock) return id >= 0 && id < s_layers.Count ? s_layers[id] : DefaultName;
    }

    /// <summary>The draw-order value of a layer (its id: layers are never reordered).</summary>
    public static int GetLayerValueFromName(string? name) => NameToID(name);
}
