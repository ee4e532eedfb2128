namespace Engine.Core;

/// <summary>
/// The 32 layers. A game names its own layers in its project settings (the content folder's
/// ProjectSettings reads them into <see cref="SetLayerName"/>); the engine itself names only the few it
/// draws and raycasts with, and a game may rename those too.
/// </summary>
public static class LayerMask
{
    public const int LayerCount = 32;
    private static readonly string[] s_names = new string[LayerCount];

    /// <summary>The engine's own layers, at fixed indices: objects start on Default, UI widgets go on UI.</summary>
    public static readonly IReadOnlyList<(int Index, string Name)> BuiltIn =
    [
        (0, "Default"), (1, "TransparentFX"), (2, "Ignore Raycast"), (4, "Water"), (5, "UI"),
    ];

    static LayerMask() => ResetToBuiltIn();

    public static void ResetToBuiltIn()
    {
        Array.Clear(s_names);
        foreach (var (index, name) in BuiltIn) s_names[index] = name;
    }

    /// <summary>Names a layer slot; an empty name frees it.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layer), layer, "a layer is 0..31");
        s_names[layer] = name;
    }

    /// <summary>The layer index of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < LayerCount; i++)
            if (s_names[i] is { Length: > 0 } n && n == name) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" for an unnamed slot.</summary>
    public static string LayerToName(int layer) => (uint)layer < LayerCount ? s_names[layer] ?? "" : "";

    /// <summary>The mask with the bits of all named layers; unknown names are ignored.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (uint)layer < LayerCount && (mask & (1 << layer)) != 0;
}
