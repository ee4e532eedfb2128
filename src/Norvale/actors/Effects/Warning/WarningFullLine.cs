/*
 * Lays out a line telegraph and fills it by writing sprite sizes and local transforms. SetDistance
 * shows it empty and stores the full length, which SetOffset needs, so it must run first. Parts
 * left null are skipped.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Effect.Warning;

/// <summary>A filling line telegraph: a frame, an inner area within the margins, and an outer fill with an indicator at its front.</summary>
public class WarningFullLine : WarningEffectBase
{
    public SpriteRenderer? _frame;
    public SpriteRenderer? _inner;
    public SpriteRenderer? _outer;
    /// <summary>Start and end margins along the line.</summary>
    public Vector2 _margin;
    /// <summary>Left and right margins across the line.</summary>
    public Vector2 _marginLR;
    public Transform? _indicatorLine;
    public float _indicatorWidth = 1f;
    public float maxProgressValue;

    public override void SetDistance(float value, float width)
    {
        maxProgressValue = value;
        // Side margins narrow only the inner and outer sprites; the frame and indicator use the
        // full width.
        float innerWidth = width - _marginLR.X - _marginLR.Y;
        if (_frame != null) _frame.Size = new Vector2(width, value);
        if (_inner != null)
        {
            _inner.Size = new Vector2(innerWidth, value - _margin.X - _margin.Y);
            SetLocalY(_inner.Transform, _margin.X);
        }
        if (_outer != null)
        {
            _outer.Size = new Vector2(innerWidth, 0);
            SetLocalY(_outer.Transform, _margin.X);
        }
        if (_indicatorLine != null)
        {
            // The indicator travels on local Z, while the sprites are offset on local Y.
            _indicatorLine.LocalPosition = _indicatorLine.LocalPosition with { Z = _margin.X };
            // A width of 3 over an _indicatorWidth of 1.5 gives scale 2; the divisor must not be
            // zero.
            _indicatorLine.LocalScale = _indicatorLine.LocalScale with { X = width / _indicatorWidth };
        }
    }

    public override void SetOffset(float value)
    {
        // With length 10 and margins 1 and 1, a value of 0.5 fills 4 and puts the indicator at 5.
        float filled = Math.Clamp(value, 0f, 1f) * (maxProgressValue - _margin.X - _margin.Y);
        if (_outer != null)
        {
            _outer.Size = _outer.Size with { Y = filled };
            SetLocalY(_outer.Transform, _margin.X);
        }
        if (_indicatorLine != null)
            _indicatorLine.LocalPosition = _indicatorLine.LocalPosition with { Z = filled + _margin.X };
    }

    private static void SetLocalY(Transform t, float y) => t.LocalPosition = t.LocalPosition with { Y = y };
}
