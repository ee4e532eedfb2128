/*
 * Holds what the layout groups share: the list of children to arrange, the totals reported as
 * layout sizes, and the arithmetic that places a child. A rebuild first calls the horizontal
 * calculation, which refills RectChildren; subclasses then store totals through
 * SetLayoutInputForAxis and position children through SetChildAlongAxis. Axis 0 means width and
 * axis 1 height throughout. Property changes, enabling and disabling queue a rebuild through
 * SetDirty rather than laying out at once.
 */
using System.Numerics;
using Engine.Core;

using Engine.Rendering;

namespace Engine.UI.Layout;

/// <summary>
/// Base of the layout groups: arranges the active children of its rect (those not ignoring layout)
/// inside its padding, aligned by <see cref="ChildAlignment"/>, and reports the size it needs.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutGroup
{
    private RectOffset _padding = new();
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Each array has one element, with the width total in X and the height total in Y; subclasses
    /// reach them by axis through the methods below.
    /// </summary>
    private readonly Vector2[] _totalMin = new Vector2[1], _totalPreferred = new Vector2[1], _totalFlexible = new Vector2[1];
    private int _childSignature;
    /// <summary>
    /// Refilled only by CalculateLayoutInputHorizontal, so the later passes of a rebuild work on
    /// the same children in the same order.
    /// </summary>
    protected readonly List<RectTransform> RectChildren = new();
    private DrivenRectTransformTracker _tracker;

    public RectOffset Padding { get => _padding; set { _padding = value ?? new RectOffset(); SetDirty(); } }
    public TextAnchor ChildAlignment { get => _alignment; set { _alignment = value; SetDirty(); } }

    /// <summary>
    /// Adds the component when the object has none, so even reading this property can change the
    /// object.
    /// </summary>
    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public float MinWidth => _totalMin[0].X;
    public float PreferredWidth => _totalPreferred[0].X;
    public float FlexibleWidth => _totalFlexible[0].X;
    public float MinHeight => _totalMin[0].Y;
    public float PreferredHeight => _totalPreferred[0].Y;
    public float FlexibleHeight => _totalFlexible[0].Y;
    public int LayoutPriority => 0;

    /// <summary>
    /// Overrides have to call this before using RectChildren. It also releases the rects driven so
    /// far, so a child that has left the group is no longer tracked; placement registers the rest
    /// again.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _tracker.Clear();
        RectChildren.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.SceneObject.ActiveInHierarchy) continue;
            var rt = child.SceneObject.GetComponent<RectTransform>();
            if (rt is null || LayoutUtility.IgnoresLayout(rt)) continue;
            RectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin[0].X : _totalMin[0].Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred[0].X : _totalPreferred[0].Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible[0].X : _totalFlexible[0].Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            _totalMin[0].X = totalMin; _totalPreferred[0].X = totalPreferred; _totalFlexible[0].X = totalFlexible;
        }
        else
        {
            _totalMin[0].Y = totalMin; _totalPreferred[0].Y = totalPreferred; _totalFlexible[0].Y = totalFlexible;
        }
    }

    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)_alignment % 3) * 0.5f : ((int)_alignment / 3) * 0.5f;

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts along an axis (from the left or top).</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = RectTransform.Rect.Size[axis];
        float surplus = available - required;
        // With width 300, padding of 10 on each side and content of 100, the surplus is 180, so
        // centring starts at 10 + 90 = 100. Content that is too large makes the surplus negative,
        // and centre or far alignment then starts before the padding.
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child <paramref name="pos"/> units from the left (axis 0) or top (axis 1) edge with a size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        if (rect is null) return;
        _tracker.Add(this, rect, DrivenTransformProperties.Anchors | (axis == 0
            ? DrivenTransformProperties.AnchoredPositionX | DrivenTransformProperties.SizeDeltaX
            : DrivenTransformProperties.AnchoredPositionY | DrivenTransformProperties.SizeDeltaY));
        // Both anchors go to the parent's top-left corner, the point PlaceAlongAxis measures from.
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        var sd = rect.SizeDelta;
        rect.SizeDelta = axis == 0 ? sd with { X = size } : sd with { Y = size };
        PlaceAlongAxis(rect, axis, pos, size);
    }

    /// <summary>Places a child without changing its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos)
    {
        if (rect is null) return;
        // The size is left out of the driven properties, since this overload only reads it.
        _tracker.Add(this, rect, DrivenTransformProperties.Anchors | (axis == 0 ? DrivenTransformProperties.AnchoredPositionX : DrivenTransformProperties.AnchoredPositionY));
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        PlaceAlongAxis(rect, axis, pos, rect.SizeDelta[axis]);
    }

    private static void PlaceAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        var ap = rect.AnchoredPosition;
        float scale = axis == 0 ? rect.Transform.LocalScale.X : rect.Transform.LocalScale.Y;
        // Converts an edge distance to the pivot's position: pos 10, size 100 and pivot 0.5 at
        // scale 1 give 60. The vertical case is negated because y grows upwards while pos counts
        // down from the top, and it uses the part of the size above the pivot.
        if (axis == 0) ap.X = pos + size * rect.Pivot.X * scale;
        else ap.Y = -pos - size * (1f - rect.Pivot.Y) * scale;
        rect.AnchoredPosition = ap;
    }

    /// <summary>Queues a rebuild of this group's layout.</summary>
    protected void SetDirty()
    {
        // Stops before RectTransform is read, which could otherwise try to add a component to a
        // destroyed object.
        if (IsDestroyed) return;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <summary>True when the set of active children changed since the last check (the UI pass asks each frame).</summary>
    internal bool ChildrenChanged()
    {
        int sig = 17;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf) sig = sig * 31 + children[i].InstanceId;
        if (sig == _childSignature) return false;
        // Stored at once, so a change is reported to one call only; the next returns false unless
        // something changed again.
        _childSignature = sig;
        return true;
    }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable()
    {
        // Releases the children's rects, so they are no longer marked as driven by a disabled
        // group.
        _tracker.Clear();
        SetDirty();
    }
}
