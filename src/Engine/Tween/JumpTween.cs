/*
 * Interpolates from the position read in Startup to a fixed end and adds a vertical arc per hop,
 * so Startup must run before Apply. At least one hop is made.
 */
using System.Numerics;

namespace Engine.Tween;

/// <summary>Moves a position to an end point in <c>jumps</c> hops of height <c>power</c> (parabolic arcs over the straight path).</summary>
internal sealed class JumpTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _end;
    private readonly float _power;
    private readonly int _jumps;
    private readonly bool _snapping;
    private Vector3 _start;

    public JumpTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float power, int jumps, float duration, bool snapping, Ease ease)
        : base(ease)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _power = power;
        _jumps = System.Math.Max(1, jumps);
        _snapping = snapping;
        Duration = MathF.Max(0f, duration);
    }

    protected override void Startup() => _start = _getter();

    protected override void Apply(float eased, int increments, int loop)
    {
        var value = Vector3.Lerp(_start, _end, eased);
        float hop = eased * _jumps;
        float f = hop - MathF.Floor(hop);
        // An overshooting ease can pass 1; the arc is then dropped while Lerp still extrapolates.
        if (eased >= 1f) f = 0f;
        // 4f(1 - f) peaks at 1 for f = 0.5: with two jumps, eased 0.25 gives hop 0.5 and the full
        // power.
        value.Y += _power * 4f * f * (1f - f);
        if (_snapping) value = new Vector3(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z));
        _setter(value);
    }
}
