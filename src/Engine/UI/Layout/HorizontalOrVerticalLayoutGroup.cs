/*
 * Computes a row or column in two steps per axis: CalcAlongAxis totals what the children ask for,
 * and SetChildrenAlongAxis later divides the actual rect size using those stored totals. Both take
 * the axis and the group's direction, and treat the stacking axis, where sizes add up, differently
 * from the cross axis, where the largest child decides. Both read child sizes through
 * GetChildSizes with the same settings, which keeps the totals and the placement in agreement.
 */
using Engine.Rendering;

namespace Engine.UI.Layout;

/// <summary>Lays children out in one row or one column, sharing space by their min, preferred and flexible sizes.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _expandW = true, _expandH = true, _controlW = true, _controlH = true, _scaleW, _scaleH, _reverse;

    public float Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public bool ChildForceExpandWidth { get => _expandW; set { _expandW = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => _expandH; set { _expandH = value; SetDirty(); } }
    /// <summary>When set the group sets its children's widths; otherwise it only positions them.</summary>
    public bool ChildControlWidth { get => _controlW; set { _controlW = value; SetDirty(); } }
    public bool ChildControlHeight { get => _controlH; set { _controlH = value; SetDirty(); } }
    public bool ChildScaleWidth { get => _scaleW; set { _scaleW = value; SetDirty(); } }
    public bool ChildScaleHeight { get => _scaleH; set { _scaleH = value; SetDirty(); } }
    public bool ReverseArrangement { get => _reverse; set { _reverse = value; SetDirty(); } }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? _controlW : _controlH;
        bool useScale = axis == 0 ? _scaleW : _scaleH;
        bool expand = axis == 0 ? _expandW : _expandH;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True on the cross axis: a column (isVertical) handling widths, or a row handling
        // heights.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        int count = RectChildren.Count;
        for (int i = 0; i < count; i++)
        {
            var child = RectChildren[_reverse ? count - 1 - i : i];
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            if (useScale)
            {
                float s = axis == 0 ? child.Transform.LocalScale.X : child.Transform.LocalScale.Y;
                // Flexible is scaled as well, because placement advances by the scaled child size;
                // the scaled shares then add up to exactly the surplus.
                min *= s; preferred *= s; flexible *= s;
            }
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                // Each child adds a spacing and the extra one comes off after the loop: three
                // children of 50 with spacing 10 and padding 20 total 20 + 180 - 10 = 190.
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Keeps preferred from falling below the minimum, which the interpolation between the two
        // in SetChildrenAlongAxis relies on.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = RectTransform.Rect.Size[axis];
        bool control = axis == 0 ? _controlW : _controlH;
        bool useScale = axis == 0 ? _scaleW : _scaleH;
        bool expand = axis == 0 ? _expandW : _expandH;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        int count = RectChildren.Count;
        if (alongOtherAxis)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < count; i++)
            {
                var child = RectChildren[i];
                GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                float scale = useScale ? (axis == 0 ? child.Transform.LocalScale.X : child.Transform.LocalScale.Y) : 1f;
                // A flexible child may fill the inner space, others stop at their preferred size:
                // with 80 inside, min 50 and preferred 60, the result is 80 or 60.
                float required = System.Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required * scale);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - child.SizeDelta[axis]) * alignment);
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With nothing flexible the whole block is aligned in the surplus. Padding is taken
            // off the total because GetStartOffset adds it again.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (GetTotalFlexibleSize(axis) > 0) flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float lerp = 0;
        // Between minimum and preferred, children grow by the same fraction: totals of 100 and 200
        // in a size of 150 give 0.5. Below the minimum it stays 0, so children keep their minimum
        // and run past the edge. The test avoids dividing by zero when the totals are equal.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            lerp = System.Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (int i = 0; i < count; i++)
        {
            // Reversal matters here, where order decides position; sums and cross-axis placement
            // come out the same either way.
            var child = RectChildren[_reverse ? count - 1 - i : i];
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            float scale = useScale ? (axis == 0 ? child.Transform.LocalScale.X : child.Transform.LocalScale.Y) : 1f;
            float childSize = float.Lerp(min, preferred, lerp) + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - child.SizeDelta[axis]) * alignment);
            pos += childSize * scale + _spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        // An uncontrolled child's current SizeDelta serves as both minimum and preferred, so it is
        // never squeezed below it.
        if (!control)
        {
            min = child.SizeDelta[axis];
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Forced expansion gives the child a share of the surplus even when its size is not
        // controlled; then its slot grows and the child is only aligned in it.
        if (expand) flexible = MathF.Max(flexible, 1);
    }
}
