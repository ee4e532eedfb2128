namespace Engine.Rendering;

/// <summary>
/// Named groups that order transparent drawing (sprites, lines, particles): a later layer draws over an
/// earlier one, then the order within the layer decides. "Default" is the first layer, id 0.
/// </summary>
public static class SortingLayer
{
    private static readonly List<string> s_names = ["Default"];

    public static IReadOnlyList<string> Names => s_names;

    /// <summary>Adds a layer after the existing ones (no effect if it exists); returns its id.</summary>
    public static int Add(string name)
    {
        int i = s_names.IndexOf(name);
        if (i >= 0) return i;
        s_names.Add(name);
        return s_names.Count - 1;
    }

    /// <summary>The id of a named layer; 0 ("Default") for an unknown name.</summary>
    public static int NameToID(string name) => System.Math.Max(0, s_names.IndexOf(name));

    public static string IDToName(int id) => (uint)id < (uint)s_names.Count ? s_names[id] : "";

    /// <summary>The drawing position of a layer (its index).</summary>
    public static int GetLayerValueFromID(int id) => id;
}
