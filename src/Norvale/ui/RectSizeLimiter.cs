/*
 * Keeps a rect within a size range as part of the layout pass. The layout system calls the two
 * SetLayout methods, and both hand their axis to Limit, which measures the rect and resizes it
 * only when it is out of range. Changing a limit, enabling or disabling marks the rect for another
 * pass, so the size is not changed at the moment a property is set.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Layout;

namespace Norvale;

/// <summary>
/// Clamps its rect's width and height between <see cref="minSize"/> and <see cref="maxSize"/> on each layout
/// pass; a component of 0 or less sets no limit on that axis.
/// </summary>
public class RectSizeLimiter : Component, ILayoutSelfController
{
    [Engine.Content.NotSerialized] public RectTransform? rectTransform;
    [Engine.Content.SerializeField] private Vector2 m_maxSize;
    [Engine.Content.SerializeField] private Vector2 m_minSize;
    /// <summary>
    /// Records which size axes this component has driven; OnDisable clears the record before it
    /// asks for a new layout pass.
    /// </summary>
    private DrivenRectTransformTracker _tracker;

    public Vector2 maxSize
    {
        get => m_maxSize;
        set
        {
            // Setting an equal value returns early, so scripts can assign the limit repeatedly
            // without causing a rebuild each time.
            if (m_maxSize == value) return;
            m_maxSize = value;
            Rebuild();
        }
    }

    public Vector2 minSize
    {
        get => m_minSize;
        set
        {
            if (m_minSize == value) return;
            m_minSize = value;
            Rebuild();
        }
    }

    protected override void Awake() => rectTransform = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected override void OnEnable() => Rebuild();

    protected override void OnDisable()
    {
        _tracker.Clear();
        Rebuild();
    }

    public void SetLayoutHorizontal() => Limit(RectTransform.Axis.Horizontal, m_maxSize.X, m_minSize.X, DrivenTransformProperties.SizeDeltaX);

    public void SetLayoutVertical() => Limit(RectTransform.Axis.Vertical, m_maxSize.Y, m_minSize.Y, DrivenTransformProperties.SizeDeltaY);

    private void Limit(RectTransform.Axis axis, float max, float min, DrivenTransformProperties driven)
    {
        var rt = rectTransform;
        if (rt == null) return;
        var rect = rt.Rect;
        float size = axis == RectTransform.Axis.Horizontal ? rect.Width : rect.Height;
        // With max 300 and min 100, a size of 340 becomes 300, 80 becomes 100, and 200 is left
        // alone and not tracked.
        if (max > 0 && size > max)
        {
            rt.SetSizeWithCurrentAnchors(axis, max);
            _tracker.Add(this, rt, driven);
        }
        if (min > 0 && size < min)
        {
            rt.SetSizeWithCurrentAnchors(axis, min);
            _tracker.Add(this, rt, driven);
        }
    }

    private void Rebuild()
    {
        if (rectTransform != null) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }
}
