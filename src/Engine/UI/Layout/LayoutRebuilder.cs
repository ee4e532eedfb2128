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
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ILayoutGroup && list[i].IsActiveAndEnabled) return true;
        return false;
    }

    private static void Calculate(RectTransform rect, Action<ILayoutElement> action)
    {
        var obj = rect.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var list = obj.Components;
        bool hasElements = false;
        for (int i = 0; i < list.Count; i++) if (list[i] is ILayoutElement && list[i].IsActiveAndEnabled) { hasElements = true; break; }
        if (!hasElements && !HasGroup(obj)) return;
        var children = rect.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var crt = children[i].SceneObject.GetComponent<RectTransform>();
            if (crt is not null) Calculate(crt, action);
        }
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ILayoutElement e && list[i].IsActiveAndEnabled) action(e);
    }

    private static void Control(RectTransform rect, Action<ILayoutController> action)
    {
        var obj = rect.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var list = obj.Components;
        bool any = false;
        for (int i = 0; i < list.Count; i++) if (list[i] is ILayoutController && list[i].IsActiveAndEnabled) { any = true; break; }
        if (!any) return;
        // A rect sizes itself before it arranges its children.
        for (int i = 0; i < list.Count; i++) if (list[i] is ILayoutSelfController c && list[i].IsActiveAndEnabled) action(c);
        for (int i = 0; i < list.Count; i++) if (list[i] is ILayoutController c and not ILayoutSelfController && list[i].IsActiveAndEnabled) action(c);
        var children = rect.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var crt = children[i].SceneObject.GetComponent<RectTransform>();
            if (crt is not null) Control(crt, action);
        }
    }
}
