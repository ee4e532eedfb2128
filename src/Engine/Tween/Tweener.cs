using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Tween;

/// <summary>
/// Tweens one value of type <typeparamref name="T"/> through a getter and a setter. The start value is read
/// when the delay ends. Relative tweens add their end value to the start; blendable ones add only
/// their own change each frame, so several can move the same value at once.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly TweenPlugin<T> _plugin;
    private T _start, _end, _given, _lastBlend;
    private readonly bool _builtIn;
    private bool _from;
    // Plain moves made by the transform shortcuts write the transform directly rather than through the
    // setter (the same write, without a delegate call per frame). Set only while the move is plain: snapping
    // or blending drops them, and the setter does the work.
    private Transform? _directWorld, _directLocal;

    /// <summary>Declares that the setter writes <paramref name="t"/>'s world (or local) position, so the tween may write it itself.</summary>
    internal Tweener<T> WritesPosition(Transform t, bool local)
    {
        if (typeof(T) != typeof(Vector3)) throw new InvalidOperationException($"a position tween moves a Vector3, not a {typeof(T).Name}");
        if (!_builtIn || IsBlendable || IsSnapping) return this;
        if (local) _directLocal = t; else _directWorld = t;
        return this;
    }

    private void DropDirect() => _directWorld = _directLocal = null;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Ease ease, TweenPlugin<T>? plugin = null)
        : base(ease)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _plugin = plugin ?? TweenPlugin<T>.Default;
        _builtIn = plugin is null;
        _given = end;
        Duration = MathF.Max(0f, duration);
    }

    public T StartValue => _start;
    public T EndValue => _end;
    public bool IsRelative { get; private set; }
    public bool IsBlendable { get; private set; }
    public bool IsSnapping { get; private set; }

    internal void MakeRelative(bool relative)
    {
        RequireUnstartedValue("relative mode");
        IsRelative = relative;
    }

    internal void MakeBlendable()
    {
        RequireUnstartedValue("blending");
        DropDirect();
        IsBlendable = true;
        IsRelative = true;
    }

    internal void MakeSnapping(bool snapping)
    {
        IsSnapping = snapping;
        if (snapping) DropDirect();
    }

    /// <summary>Plays from the given value to the current one instead.</summary>
    internal void MakeFrom()
    {
        RequireUnstartedValue("from mode");
        _from = true;
    }

    private void RequireUnstartedValue(string what)
    {
        if (HasStarted) throw new InvalidOperationException($"cannot change {what} of a tween that has started");
    }

    /// <summary>A new end value; with <paramref name="snapStartValue"/> the start is read again from the getter.</summary>
    public Tweener<T> ChangeEndValue(T end, bool snapStartValue = false)
    {
        _given = end;
        if (!HasStarted) return this;
        if (snapStartValue) _start = _getter();
        _end = IsRelative ? _plugin.Add(_start, end) : end;
        return this;
    }

    protected override void Startup()
    {
        if (IsBlendable)
        {
            _start = default;
            _end = _given;
            _lastBlend = default;
            return;
        }
        var current = _getter();
        var other = IsRelative ? _plugin.Add(current, _given) : _given;
        if (_from) { _start = other; _end = current; }
        else { _start = current; _end = other; }
    }

    protected override void Apply(float eased, int increments, int loop)
    {
        if (typeof(T) == typeof(Vector3) && increments == 0 && (_directWorld is not null || _directLocal is not null))
        {
            var a = Unsafe.As<T, Vector3>(ref _start);
            var v = a + (Unsafe.As<T, Vector3>(ref _end) - a) * eased;
            if (_directWorld is not null) _directWorld.Position = v;
            else _directLocal!.LocalPosition = v;
            return;
        }
        if (_builtIn && increments == 0 && !IsBlendable && !IsSnapping)
        {
            // The common moves and fades, without the plugin's virtual calls (the JIT drops the other branches).
            if (typeof(T) == typeof(Vector3))
            {
                var a = Unsafe.As<T, Vector3>(ref _start);
                var v = a + (Unsafe.As<T, Vector3>(ref _end) - a) * eased;
                _setter(Unsafe.As<Vector3, T>(ref v));
                return;
            }
            if (typeof(T) == typeof(float))
            {
                float a = Unsafe.As<T, float>(ref _start);
                float v = a + (Unsafe.As<T, float>(ref _end) - a) * eased;
                _setter(Unsafe.As<float, T>(ref v));
                return;
            }
        }
        var value = _plugin.Evaluate(_start, _end, eased);
        if (increments > 0)
        {
            var change = _plugin.Subtract(_end, _start);
            for (int i = 0; i < increments; i++) value = _plugin.Add(value, change);
        }
        if (IsBlendable)
        {
            var delta = _plugin.Subtract(value, _lastBlend);
            _lastBlend = value;
            value = _plugin.Add(_getter(), delta);
        }
        _setter(IsSnapping ? _plugin.Snap(value) : value);
    }

    internal override void OnRewound()
    {
        if (IsBlendable) _lastBlend = default;
    }
}
