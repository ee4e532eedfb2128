using System.Numerics;
using Engine.UI.Events;

namespace Engine.UI;

/// <summary>
/// A bar whose handle shows which part of a longer content is visible: <see cref="Size"/> is the visible
/// share (the handle's length as a fraction of the bar), <see cref="Value"/> where it is (0 at the start of
/// <see cref="BarDirection"/>, 1 at its end). Dragging the handle, or pressing the bar beside it, moves the
/// value; a <see cref="ScrollRect"/> linked to the bar keeps both in step with its content.
/// </summary>
public class Scrollbar : Selectable, IDragHandler, IBeginDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    /// <summary>The handle never gets shorter than this share of the bar, so it stays easy to grab.</summary>
    public const float MinimumSize = 0.05f;

    private float _value, _size = 0.2f;
    private Direction _direction = Direction.BottomToTop;
    private RectTransform? _handle;
    private Vector2 _grabOffset;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>The handle; it moves and stretches inside its parent's rect.</summary>
    public RectTransform? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
    public Direction BarDirection { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>Position of the handle, 0..1 (clamped).</summary>
    public float Value { get => _value; set => Set(value, true); }

    /// <summary>Length of the handle as a share of the bar, <see cref="MinimumSize"/>..1 (clamped).</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = System.Math.Clamp(float.IsFinite(value) ? value : 1f, MinimumSize, 1f);
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool send)
    {
        float v = System.Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (send) OnValueChanged.Invoke(v);
    }

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private void UpdateVisuals()
    {
        if (_handle is null || _handle.IsDestroyed) return;
        float start = _value * (1 - _size);
        if (Reversed) start = 1 - start - _size;
        int axis = Axis;
        _handle.AnchorMin = axis == 0 ? new Vector2(start, 0) : new Vector2(0, start);
        _handle.AnchorMax = axis == 0 ? new Vector2(start + _size, 1) : new Vector2(1, start + _size);
    }

    private bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == InputButton.Left;

    // The bar's own area: the handle's parent, or the bar itself without a handle.
    private RectTransform Area => _handle?.ParentRect ?? RectTransform;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // A press on the handle keeps the spot it grabbed; a press beside it centres the handle there.
        _grabOffset = Vector2.Zero;
        if (_handle is not null && !_handle.IsDestroyed)
        {
            var local = _handle.WorldToLocal(eventData.Position);
            if (_handle.Rect.Contains(local)) _grabOffset = local - _handle.Rect.Center;
        }
        MoveTo(eventData.Position);
    }

    public virtual void OnBeginDrag(PointerEventData eventData) { }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData)) MoveTo(eventData.Position);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    private void MoveTo(Vector2 screen)
    {
        var area = Area;
        var r = area.Rect;
        int axis = Axis;
        float free = r.Size[axis] * (1 - _size);
        if (free <= 0) return;
        float centre = area.WorldToLocal(screen)[axis] - _grabOffset[axis];
        float t = System.Math.Clamp((centre - r.Position[axis] - r.Size[axis] * _size / 2) / free, 0f, 1f);
        Value = Reversed ? 1 - t : t;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }
}
