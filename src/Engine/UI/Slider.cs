/*
 * Keeps a number inside a range and mirrors it in the anchors of a fill and a handle. Pointer
 * input becomes a fraction of the track in UpdateDrag, passes through NormalizedValue into the
 * range, and ends in Set, as do the value and range setters. Set clamps and rounds, moves the
 * visuals and only then raises OnValueChanged, so listeners see the finished state.
 */
using System.Numerics;
using Engine.UI.Events;

using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along
/// the handle's area. The fill rect stretches from the start to the value; the handle sits at the value.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    private float _value, _min, _max = 1f;
    private bool _whole;
    private Direction _direction;
    private RectTransform? _fill, _handle;

    public UiEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
    public Direction SliderDirection { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// <summary>
    /// A new bound clamps the value again and may raise the event. From the defaults, MinValue = 5
    /// gives the range 1..5 and moves the value from 0 to 1; MaxValue = 10 then moves it to 5.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    public float Value { get => _value; set => Set(value, true); }

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    [Engine.Content.NotSerialized]
    public float NormalizedValue
    {
        // Also works with swapped bounds: from 10 to 0, the value 4 gives -6/-10 = 0.6.
        get => MathF.Abs(_max - _min) < 1e-6f ? 0 : System.Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = float.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool send)
    {
        // The bounds are sorted because Math.Clamp throws when its minimum exceeds its maximum.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = System.Math.Clamp(value, lo, hi);
        // Halves round to the even number, so 2.5 becomes 2.
        if (_whole) v = MathF.Round(v);
        // The visuals are still updated, because a new bound moves the fraction of an unchanged
        // value: 5 is 0.5 of 0..10 but 0.25 of 0..20.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (send) OnValueChanged.Invoke(v);
    }

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (_fill is not null && !_fill.IsDestroyed)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // Reversed pins the fill to the far end: at 0.3 it spans 0.7..1, and the handle sits
            // at 0.7.
            if (Reversed) { if (axis == 0) min.X = 1 - n; else min.Y = 1 - n; }
            else { if (axis == 0) max.X = n; else max.Y = n; }
            _fill.AnchorMin = min;
            _fill.AnchorMax = max;
        }
        if (_handle is not null && !_handle.IsDestroyed)
        {
            float p = Reversed ? 1 - n : n;
            _handle.AnchorMin = axis == 0 ? new Vector2(p, 0) : new Vector2(0, p);
            _handle.AnchorMax = axis == 0 ? new Vector2(p, 1) : new Vector2(1, p);
        }
    }

    private bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        // The base call records the press and selects the slider; the value then jumps to the
        // pressed spot without waiting for a drag.
        base.OnPointerDown(eventData);
        UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData)) UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    private void UpdateDrag(PointerEventData e)
    {
        // The handle moves within its parent's rect (or the fill's parent when there is no handle).
        var area = _handle?.ParentRect ?? _fill?.ParentRect ?? RectTransform;
        var r = area.Rect;
        // A track without length has no fraction to compute, so the value stays as it is.
        if (r.Size[Axis] <= 0) return;
        var local = area.WorldToLocal(e.Position);
        // On a track starting at -50 with length 200, a local position of 0 gives 50/200 = 0.25,
        // or 0.75 when reversed.
        float t = System.Math.Clamp((local[Axis] - r.Position[Axis]) / r.Size[Axis], 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }
}
