using Engine.Core;
using Engine.UI;
using Renderer = Engine.Rendering.Renderer;

/// <summary>
/// Gives a UI subtree its own canvas sort order and keeps the renderers inside it (particles, meshes,
/// sprites) ordered relative to it, so effects shown in a panel draw above that panel and below the next.
/// A root (a panel sorted by the panel manager) also carries its order changes to the depths nested in it.
/// </summary>
public class UIDepth : Component
{
    /// <summary>The sorting layer given to the canvas and the renderers.</summary>
    public static string layername = "Default";

    /// <summary>Wanted sort order of this subtree's canvas.</summary>
    public int order;

    /// <summary>The order last applied.</summary>
    public int old_order;

    /// <summary>Set on panels sorted by the panel manager.</summary>
    public bool is_root;

    /// <summary>When set, <see cref="AddDepth"/> leaves <see cref="order"/> alone.</summary>
    public bool locked;

    public bool auto;

    [Engine.Content.NotSerialized] public Canvas? canvas;
    [Engine.Content.NotSerialized] public GraphicRaycaster? raycaster;

    protected override void Awake()
    {
        canvas = GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
        raycaster = GetComponent<GraphicRaycaster>() ?? SceneObject.AddComponent<GraphicRaycaster>();
    }

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (order != old_order) Apply();
    }

    /// <summary>Gets or adds the object's depth, sets its order unless it is locked, and makes it a root.</summary>
    public static void AddDepth(SceneObject? obj, int order)
    {
        if (obj == null) return;
        var depth = obj.GetComponent<UIDepth>() ?? obj.AddComponent<UIDepth>();
        if (!depth.locked) depth.order = order;
        depth.is_root = true;
    }

    /// <summary>
    /// Moves <paramref name="node"/> into the order of the nearest depth above it: its own depth is raised by
    /// that order, or, without one, every active renderer in its subtree.
    /// </summary>
    public static void SetOrderToParent(Transform? node)
    {
        if (node == null) return;
        UIDepth? above = null;
        for (var t = node.Parent; t != null && above == null; t = t.Parent) above = t.SceneObject.GetComponent<UIDepth>();
        if (above == null) return;
        if (node.SceneObject.GetComponent<UIDepth>() is { } own)
        {
            own.order += above.order;
            return;
        }
        foreach (var r in node.SceneObject.GetComponentsInChildren<Renderer>())
            if (r.IsActiveAndEnabled) Shift(r, above.order);
        foreach (var r in node.SceneObject.GetComponentsInChildren<ISortedRenderer>())
            if (r is not Component c || c.IsActiveAndEnabled) Shift(r, above.order);
    }

    public static void SetOrderToParent(SceneObject? node) => SetOrderToParent(node?.Transform);

    private void Apply()
    {
        int delta = order - old_order;
        if (canvas == null) canvas = GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
        canvas.SortingLayerName = layername;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
        ShiftRenderersOn(SceneObject, delta);
        foreach (var child in Transform.Children.ToArray()) ShiftFree(child, delta);
        if (is_root && delta != 0)
        {
            foreach (var nested in SceneObject.GetComponentsInChildren<UIDepth>(includeInactive: true))
                if (!ReferenceEquals(nested, this)) nested.order += delta;
        }
        old_order = order;
    }

    // Renderers that no nested depth owns follow this depth's order.
    private static void ShiftFree(Transform t, int delta)
    {
        if (t.SceneObject.GetComponent<UIDepth>() != null) return;
        ShiftRenderersOn(t.SceneObject, delta);
        foreach (var child in t.ChildList) ShiftFree(child, delta);
    }

    private static void ShiftRenderersOn(SceneObject obj, int delta)
    {
        if (obj.GetComponent<Renderer>() is { } r) Shift(r, delta);
        else if (obj.GetComponent<ISortedRenderer>() is { } s) Shift(s, delta);
    }

    private static void Shift(Renderer r, int delta)
    {
        r.SortingLayerName = layername;
        r.SortingOrder += delta;
    }

    private static void Shift(ISortedRenderer r, int delta)
    {
        r.SortingLayerName = layername;
        r.SortingOrder += delta;
    }
}
