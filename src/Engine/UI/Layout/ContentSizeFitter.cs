/*
 * Resizes its own rect, one axis per layout pass, to the minimum or preferred size that
 * LayoutUtility reports. Changing a mode, enabling or disabling queues a rebuild through SetDirty,
 * and the rebuild then calls the two layout methods, width first.
 */
using Engine.Core;

namespace Engine.UI.Layout;

/// <summary>Sizes its own rect to what its layout elements ask for (a text's or a layout group's preferred size).</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    private FitMode _horizontal, _vertical;
    private DrivenRectTransformTracker _tracker;

    public FitMode HorizontalFit { get => _horizontal; set { _horizontal = value; SetDirty(); } }
    public FitMode VerticalFit { get => _vertical; set { _vertical = value; SetDirty(); } }

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public void SetLayoutHorizontal()
    {
        // Cleared in the width pass only: the height pass adds to the same tracker, and clearing
        // there would drop the width entry.
        _tracker.Clear();
        Fit(0, _horizontal);
    }
    public void SetLayoutVertical() => Fit(1, _vertical);

    private void Fit(int axis, FitMode mode)
    {
        // An unconstrained axis is neither tracked nor written, so its size stays free to edit.
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        _tracker.Add(this, rt, axis == 0 ? DrivenTransformProperties.SizeDeltaX : DrivenTransformProperties.SizeDeltaY);
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    public void SetDirty()
    {
        if (IsDestroyed) return;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable()
    {
        _tracker.Clear();
        SetDirty();
    }
}
