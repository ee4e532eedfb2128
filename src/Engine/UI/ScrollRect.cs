/*
 * Moves a content rect behind a view rect in response to drags, the wheel, scrollbars and code,
 * and animates it between inputs. UpdateBounds measures both boxes in the view's local space, and
 * Normalized and CalculateOffset read those stored boxes, so it has to run before them whenever
 * something has moved. The input handlers move the content at once, while LateUpdate applies
 * spring and inertia, samples the drag velocity, raises OnValueChanged and refreshes the bars.
 * Setting a position therefore raises no event by itself; the next LateUpdate notices the
 * difference and reports it.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI.Events;
using Engine.UI.Layout;

using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A scroll view: drags and the scroll wheel move <see cref="Content"/> inside <see cref="Viewport"/>,
/// horizontally and/or vertically. After a drag the content keeps its velocity and slows down
/// (<see cref="Inertia"/>, <see cref="DecelerationRate"/>); past the edges it springs back
/// (<see cref="MovementType.Elastic"/>, <see cref="Elasticity"/>) or stops (<see cref="MovementType.Clamped"/>).
/// Normalised positions are 0..1: horizontal 0 shows the left edge, vertical 0 the bottom edge.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    /// <summary>
    /// The pointer start is in the view's local space and the content start is an anchored
    /// position; both are taken when a drag begins. The previous position is the one stored by the
    /// last LateUpdate that saw a change.
    /// </summary>
    private Vector2 _pointerStart, _contentStart, _velocity, _prevPosition;
    private Rect _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    /// <summary>
    /// _scrolling lasts from a wheel event to the end of the next LateUpdate; _hasPrev stays false
    /// until there is a stored state to compare with.
    /// </summary>
    private bool _dragging, _scrolling, _hasPrev;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; the scroll view's own rect when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the content takes to spring back inside the edges.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per notch of the scroll wheel.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    private Scrollbar? _hBar, _vBar;
    /// <summary>
    /// Kept in fields so that Link removes the same delegate it added.
    /// </summary>
    private readonly Action<float> _hBarMoved, _vBarMoved;

    public ScrollRect()
    {
        _hBarMoved = v => SetNormalizedPosition(v, 0);
        _vBarMoved = v => SetNormalizedPosition(v, 1);
    }

    /// <summary>A bar that shows, and moves, the horizontal position; its handle's length is the visible share.</summary>
    public Scrollbar? HorizontalScrollbar { get => _hBar; set => Link(ref _hBar, value, _hBarMoved); }

    /// <summary>A bar that shows, and moves, the vertical position; its handle's length is the visible share.</summary>
    public Scrollbar? VerticalScrollbar { get => _vBar; set => Link(ref _vBar, value, _vBarMoved); }

    /// <summary>
    /// Detaches from the old bar before attaching to the new one, so a replaced bar no longer moves
    /// the content. Null just detaches.
    /// </summary>
    private void Link(ref Scrollbar? field, Scrollbar? bar, Action<float> moved)
    {
        if (ReferenceEquals(field, bar)) return;
        field?.OnValueChanged.RemoveListener(moved);
        field = bar;
        bar?.OnValueChanged.AddListener(moved);
        UpdateScrollbars();
    }

    // The bars follow the content: handle length = visible share, value = normalised position.
    private void UpdateScrollbars()
    {
        if ((_hBar is null || _hBar.IsDestroyed) && (_vBar is null || _vBar.IsDestroyed)) return;
        if (Content is null || Content.IsDestroyed) return;
        UpdateBounds();
        for (int axis = 0; axis < 2; axis++)
        {
            var bar = axis == 0 ? _hBar : _vBar;
            if (bar is null || bar.IsDestroyed) continue;
            float content = _contentBounds.Size[axis], view = _viewBounds.Size[axis];
            // Past an edge (an elastic pull) the handle shortens by the stretch, as the visible share does.
            float outside = axis == 0
                ? MathF.Max(0, _contentBounds.X - _viewBounds.X) + MathF.Max(0, _viewBounds.XMax - _contentBounds.XMax)
                : MathF.Max(0, _contentBounds.Y - _viewBounds.Y) + MathF.Max(0, _viewBounds.YMax - _contentBounds.YMax);
            // A view of 100 over content of 400 gives 0.25; pulled 20 past an edge it gives (100 -
            // 20) / 400 = 0.2. Empty content gives a full-length handle.
            bar.Size = content > 0 ? System.Math.Clamp((view - outside) / content, 0f, 1f) : 1f;
            // Raising the bar's OnValueChanged here would call back into SetNormalizedPosition,
            // which zeroes the velocity and would kill inertia.
            bar.SetValueWithoutNotify(Normalized(axis));
        }
    }

    [Engine.Content.NotSerialized]
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public RectTransform ViewRect => Viewport ?? SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    [Engine.Content.NotSerialized]
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    [Engine.Content.NotSerialized]
    public float HorizontalNormalizedPosition { get { UpdateBounds(); return Normalized(0); } set => SetNormalizedPosition(value, 0); }
    [Engine.Content.NotSerialized]
    public float VerticalNormalizedPosition { get { UpdateBounds(); return Normalized(1); } set => SetNormalizedPosition(value, 1); }

    /// <summary>
    /// Ends coasting only; content beyond an edge is still brought back by LateUpdate unless
    /// movement is unrestricted.
    /// </summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// The result is not clamped, so an elastic pull can read below 0 or above 1. With the view at
    /// 0..100 and 400 units of content starting at -150, it is 150 / 300 = 0.5.
    /// </summary>
    private float Normalized(int axis)
    {
        float content = _contentBounds.Size[axis], view = _viewBounds.Size[axis];
        // With nothing hidden the division below would be by about zero, so the answer is just
        // which side the content has been pushed to.
        if (content <= view + 1e-4f) return _viewBounds.Position[axis] > _contentBounds.Position[axis] + 1e-4f ? 1 : 0;
        return (_viewBounds.Position[axis] - _contentBounds.Position[axis]) / (content - view);
    }

    /// <summary>
    /// Places the content so that the given share of its hidden length lies before the view's
    /// minimum edge. With the view at 0..100, content of 400 and a value of 0.25, the hidden length
    /// is 300 and the content's minimum goes to -75. The value is not clamped, and the Horizontal
    /// and Vertical switches are not consulted.
    /// </summary>
    public void SetNormalizedPosition(float value, int axis)
    {
        if ((Content is null || Content.IsDestroyed)) return;
        EnsureLayout();
        UpdateBounds();
        float hidden = _contentBounds.Size[axis] - _viewBounds.Size[axis];
        float wantMin = _viewBounds.Position[axis] - value * hidden;
        float shift = wantMin - _contentBounds.Position[axis];
        var lp = Content.Transform.LocalPosition;
        if (MathF.Abs(shift) > 0.001f)
        {
            // The shift is written to the transform directly; Sync then adopts it as the new
            // anchored position.
            Content.Transform.LocalPosition = axis == 0 ? lp with { X = lp.X + shift } : lp with { Y = lp.Y + shift };
            Content.Sync();
        }
        // Only this axis stops, so inertia cannot carry the content off the requested position
        // while the other axis keeps coasting.
        _velocity = axis == 0 ? _velocity with { X = 0 } : _velocity with { Y = 0 };
        UpdateBounds();
    }

    /// <summary>
    /// Pressing the left button stops coasting content even if no drag follows.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActiveAndEnabled || (Content is null || Content.IsDestroyed)) return;
        UpdateBounds();
        _pointerStart = ViewRect.WorldToLocal(eventData.Position);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != InputButton.Left || !IsActiveAndEnabled || (Content is null || Content.IsDestroyed)) return;
        var cursor = ViewRect.WorldToLocal(eventData.Position);
        UpdateBounds();
        // Measured from the drag's start rather than the last event, so rounding and edge
        // corrections do not add up.
        var position = _contentStart + (cursor - _pointerStart);
        // The bounds describe the content where it is now, so the proposed move is passed as a
        // difference from that position.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            // The offset has already put the content on the edge; this lets it pass by a reduced
            // amount. A pull of 50 beyond the edge of a 100-unit view shows as about 21.6.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        // The velocity is left alone so that LateUpdate can carry the content on.
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActiveAndEnabled || (Content is null || Content.IsDestroyed)) return;
        EnsureLayout();
        UpdateBounds();
        var delta = data.ScrollDelta;
        // A wheel turned up scrolls towards the top: the content moves down.
        delta.Y *= -1;
        // With one axis enabled, the stronger wheel component drives it, so a sideways wheel also
        // scrolls a vertical list.
        if (Vertical && !Horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        if (data.IsScrolling()) _scrolling = true;
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Only clamped movement is corrected here; an elastic overshoot stays and LateUpdate
        // springs it back.
        if (Movement == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>
    /// Order matters: pending layout and fresh bounds come first, then movement, then velocity
    /// sampling, which needs the previous position before it is overwritten, and last the event and
    /// the bars.
    /// </summary>
    protected internal override void LateUpdate()
    {
        if ((Content is null || Content.IsDestroyed)) return;
        EnsureLayout();
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A zero time step is excluded because SmoothDamp divides by it.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float v = _velocity[axis], p = position[axis];
                if (Movement == MovementType.Elastic && offset[axis] != 0)
                {
                    // The spring is three times slower just after a wheel event, so it fights the
                    // wheel less.
                    float smooth = _scrolling ? Elasticity * 3f : Elasticity;
                    p = SmoothDamp(p, p + offset[axis], ref v, smooth, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // Raising to the elapsed time makes the decay independent of frame rate: at
                    // 0.135, a speed of 1000 falls to 135 after one second however many frames
                    // that takes.
                    v *= MathF.Pow(DecelerationRate, dt);
                    // Decay alone would never reach zero; below 1 unit per second the motion ends.
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; _velocity.X = v; } else { position.Y = p; _velocity.Y = v; }
            }
            if (Movement == MovementType.Clamped)
            {
                // Checked again because inertia may have carried the new position over an edge.
                offset = CalculateOffset(position - Content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            // Blending smooths uneven pointer steps: a 0.016 s frame takes 16% of the new speed,
            // and frames of 0.1 s or longer take all of it.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        UpdateBounds();
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content.AnchoredPosition != _prevPosition)
        {
            // The first pass only records a state, so no event is raised for it. Values are stored
            // after the listeners run, so a listener's own SetNormalizedPosition does not trigger
            // another event next frame.
            if (_hasPrev) OnValueChanged.Invoke(NormalizedPosition);
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _prevPosition = Content.AnchoredPosition;
            _hasPrev = true;
        }
        _scrolling = false;
        UpdateScrollbars();
    }

    /// <summary>
    /// A disabled axis keeps its current coordinate, whatever the caller computed. The bounds are
    /// refreshed after a move so that later reads match.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        if ((Content is null || Content.IsDestroyed)) return;
        var current = Content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current)
        {
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>
    /// Returns the correction that would bring the content back to the view's edges after moving by
    /// delta, or zero where it still covers the view. With the view at 0..100 and content at
    /// -20..380, a delta of 30 puts the minimum at 10 and gives -10. Disabled axes stay zero, and
    /// the 0.001 tolerance ignores rounding noise.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted) return offset;
        var min = _contentBounds.Position + delta;
        var max = new Vector2(_contentBounds.XMax, _contentBounds.YMax) + delta;
        if (Horizontal)
        {
            float minOffset = _viewBounds.X - min.X, maxOffset = _viewBounds.XMax - max.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            float minOffset = _viewBounds.Y - min.Y, maxOffset = _viewBounds.YMax - max.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Grows ever more slowly with the pull and approaches the view size without reaching it; the
    /// sign follows the pull.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Steps a critically damped spring, with exp approximating e^-x so that large time steps stay
    /// stable. From rest at 0 towards 10, with a smooth time of 0.1 and dt of 0.016, it moves to
    /// about 0.41 and leaves a velocity near 46 for the next call.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step has passed the target from either side; it then lands exactly there
        // with zero velocity.
        if (target - current > 0 == output > target) { output = target; velocity = (output - target) / dt; }
        return output;
    }

    /// <summary>
    /// Bounds measured before queued layout has run would use the content's old size.
    /// </summary>
    private void EnsureLayout()
    {
        if ((Content is not null && !Content.IsDestroyed)) UiSystem.Of(World.Current).RunPendingLayout();
    }

    /// <summary>Computes the view and content boxes in the viewport's local space.</summary>
    private void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if ((Content is null || Content.IsDestroyed)) { _contentBounds = default; return; }
        Span<Vector3> c = stackalloc Vector3[4];
        // Going through world space accounts for any scale or rotation between content and view;
        // the loop then takes the box around the four corners.
        Content.GetWorldCorners(c);
        var inv = view.Transform.WorldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(c[i], inv);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        // Content smaller than the view is treated as view-sized, placed by its pivot.
        float w = x1 - x0, h = y1 - y0;
        var pivot = Content.Pivot;
        // Padding to the view's size leaves nothing hidden, so short content rests by its pivot.
        // Content 60 high in a view of 100 with pivot Y of 1 gets all 40 units below it and stays
        // at the top.
        if (w < _viewBounds.Width) { float d = _viewBounds.Width - w; x0 -= d * pivot.X; x1 += d * (1 - pivot.X); }
        if (h < _viewBounds.Height) { float d = _viewBounds.Height - h; y0 -= d * pivot.Y; y1 += d * (1 - pivot.Y); }
        _contentBounds = Rect.MinMax(x0, y0, x1, y1);
    }
}
