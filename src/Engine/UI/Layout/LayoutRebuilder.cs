using Engine.Core;

namespace Engine.UI.Layout;

/// <summary>
/// Layout rebuilds. Marking a rect queues a rebuild of its layout root (the outermost ancestor chain of
/// layout groups above it); the UI pass runs queued rebuilds before raycasts and drawing. A rebuild
/// computes widths (elements children-first, then controllers parents-first), then heights the same way.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Queues a rebuild of the layout that contains <paramref name="rect"/>.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (!EngineObject.IsAlive(rect)) return;
        UiSystem.Of(World.Current).RequestLayout(rect);
    }

    /// <summary>Rebuilds the layout that contains <paramref name="rect"/> right now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (!EngineObject.IsAlive(rect)) return;
        Rebuild(FindLayoutRoot(rect));
    }

    internal static RectTransform FindLayoutRoot(RectTransform rect)
    {
        var root = rect;
        for (var t = rect.Transform.Parent; t is not null; t = t.Parent)
        {
            var rt = t.SceneObject.GetComponent<RectTransform>();
            if (rt is null || !HasGroup(t.SceneObject)) break;
            root = rt;
        }
        return root;
    }

    internal static void Rebuild(RectTransform root)
    {
        Calculate(root, e => e.CalculateLayoutInputHorizontal());
        Control(root, c => c.SetLayoutHorizontal());
        Calculate(root, e => e.CalculateLayoutInputVertical());
        Control(root, c => c.SetLayoutVertical());
    }

    private static bool HasGroup(SceneObject obj)
    {
        foreach (var c in obj.Components)
            if (c is ILayoutGroup && c.IsActiveAndEnabled) return true;
        return false;
    }

    private static void Calculate(RectTransform rect, Action<ILayoutElement> action)
    {
        var obj = rect.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        bool hasElements = false;
        foreach (var c in obj.Components) if (c is ILayoutElement && c.IsActiveAndEnabled) { hasElements = true; break; }
        if (!hasElements && !HasGroup(obj)) return;
        foreach (var child in rect.Transform.Children)
        {
            var crt = child.SceneObject.GetComponent<RectTransform>();
            if (crt is not null) Calculate(crt, action);
        }
        foreach (var c in obj.Components.ToArray())
            if (c is ILayoutElement e && c.IsActiveAndEnabled) action(e);
    }

    private static void Control(RectTransform rect, Action<ILayoutController> action)
    {
        var obj = rect.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var controllers = obj.Components.Where(c => c is ILayoutController && c.IsActiveAndEnabled).Cast<ILayoutController>().ToArray();
        if (controllers.Length == 0) return;
        // A rect sizes itself before it arranges its children.
        foreach (var c in controllers) if (c is ILayoutSelfController) action(c);
        foreach (var c in controllers) if (c is not ILayoutSelfController) action(c);
        foreach (var child in rect.Transform.Children)
        {
            var crt = child.SceneObject.GetComponent<RectTransform>();
            if (crt is not null) Control(crt, action);
        }
    }
}
