/*
 * Answers how much space a rect asks for along an axis, where 0 is width and any other value is
 * height. The public readers pick the properties and hand them to Get, which scans the object's
 * active layout elements and settles whose value counts. Nothing is cached, so each answer
 * reflects the elements as they are at the call.
 */
namespace Engine.UI.Layout;

/// <summary>Reads the layout sizes an object's elements ask for (the highest priority's opinion wins).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) =>
        axis == 0 ? Get(rect, e => e.MinWidth, 0) : Get(rect, e => e.MinHeight, 0);

    /// <summary>
    /// Minimum and preferred are resolved separately and may come from different components; a
    /// minimum of 80 with a preferred size of 50 gives 80.
    /// </summary>
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0
        ? MathF.Max(Get(rect, e => e.MinWidth, 0), Get(rect, e => e.PreferredWidth, 0))
        : MathF.Max(Get(rect, e => e.MinHeight, 0), Get(rect, e => e.PreferredHeight, 0));

    public static float GetFlexibleSize(RectTransform rect, int axis) =>
        axis == 0 ? Get(rect, e => e.FlexibleWidth, 0) : Get(rect, e => e.FlexibleHeight, 0);

    public static float GetMinWidth(RectTransform rect) => GetMinSize(rect, 0);
    public static float GetMinHeight(RectTransform rect) => GetMinSize(rect, 1);
    public static float GetPreferredWidth(RectTransform rect) => GetPreferredSize(rect, 0);
    public static float GetPreferredHeight(RectTransform rect) => GetPreferredSize(rect, 1);

    /// <summary>Whether a layout group should skip the object.</summary>
    public static bool IgnoresLayout(RectTransform rect)
    {
        var le = rect.SceneObject.GetComponent<LayoutElement>();
        return le is not null && le.IsActiveAndEnabled && le.IgnoreLayout;
    }

    private static float Get(RectTransform rect, Func<ILayoutElement, float> property, float fallback)
    {
        float value = fallback;
        int best = int.MinValue;
        var list = rect.SceneObject.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is not ILayoutElement e || !c.IsActiveAndEnabled) continue;
            if (c is LayoutElement { IgnoreLayout: true }) continue;
            float v = property(e);
            // A negative value means no opinion, so a lower-priority element can still decide.
            if (v < 0) continue;
            int p = e.LayoutPriority;
            // Ties go to the larger value: 50 at priority 0 with 20 and 30 at priority 1 gives 30.
            if (p > best) { best = p; value = v; }
            else if (p == best && v > value) value = v;
        }
        return value;
    }
}
