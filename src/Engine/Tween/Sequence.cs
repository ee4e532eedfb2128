namespace Engine.Tween;

/// <summary>
/// A timeline of tweens and callbacks. <see cref="Append"/> places a tween after everything so far,
/// <see cref="Join"/> with the last appended one, <see cref="Insert"/> at a given time. The tweens
/// inside take their start values when the timeline reaches them, and are driven only by the sequence.
/// The sequence's own ease (linear unless set) bends the timeline; its loops replay the whole timeline.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = new();
    private float _lastAppendStart;
    private float _lastTime = -1f;
    private int _lastLoop;

    private readonly record struct Entry(float Start, Tween? Tween, Action? Callback);

    internal Sequence() : base(Ease.Linear) { }

    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        _lastAppendStart = Duration;
        _entries.Add(new Entry(Duration, tween, null));
        Duration += tween.Span;
        return this;
    }

    /// <summary>Starts <paramref name="tween"/> together with the last appended (or prepended) one.</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        _entries.Add(new Entry(_lastAppendStart, tween, null));
        Duration = MathF.Max(Duration, _lastAppendStart + tween.Span);
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at <paramref name="atSeconds"/>; the sequence grows when it ends later.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        Adopt(tween);
        atSeconds = MathF.Max(0f, atSeconds);
        _entries.Add(new Entry(atSeconds, tween, null));
        Duration = MathF.Max(Duration, atSeconds + tween.Span);
        return this;
    }

    /// <summary>Moves everything later by the tween's length and places it at the start.</summary>
    public Sequence Prepend(Tween tween)
    {
        Adopt(tween);
        Shift(tween.Span);
        _entries.Insert(0, new Entry(0f, tween, null));
        _lastAppendStart = 0f;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        RequireOpen();
        Duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        RequireOpen();
        Shift(MathF.Max(0f, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        RequireOpen();
        _entries.Add(new Entry(Duration, null, callback ?? throw new ArgumentNullException(nameof(callback))));
        return this;
    }

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        RequireOpen();
        atSeconds = MathF.Max(0f, atSeconds);
        _entries.Add(new Entry(atSeconds, null, callback ?? throw new ArgumentNullException(nameof(callback))));
        Duration = MathF.Max(Duration, atSeconds);
        return this;
    }

    private void Shift(float by)
    {
        for (int i = 0; i < _entries.Count; i++) _entries[i] = _entries[i] with { Start = _entries[i].Start + by };
        _lastAppendStart += by;
        Duration += by;
    }

    private void RequireOpen()
    {
        if (HasStarted) throw new InvalidOperationException("cannot add to a sequence that has started");
        if (!IsActive) throw new InvalidOperationException("cannot add to a killed sequence");
    }

    private void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        RequireOpen();
        if (tween == this) throw new ArgumentException("a sequence cannot contain itself", nameof(tween));
        if (tween.Parent is not null) throw new ArgumentException("the tween is already in a sequence", nameof(tween));
        if (!tween.IsActive) throw new ArgumentException("the tween was killed", nameof(tween));
        if (tween.HasStarted) throw new ArgumentException("the tween has already started; only fresh tweens can join a sequence", nameof(tween));
        tween.Parent = this;
    }

    protected override void Startup()
    {
        _lastTime = -1f;
        _lastLoop = 0;
    }

    protected override void Apply(float eased, int increments, int loop)
    {
        float t = eased * Duration;
        if (loop != _lastLoop && LoopType != LoopType.Yoyo)
        {
            // A new loop of a restarting timeline: finish the old pass, put everything back, play on.
            RenderRange(_lastTime, Duration, quiet: false);
            RenderRange(Duration, -1f, quiet: true);
            _lastTime = -1f;
        }
        _lastLoop = loop;
        RenderRange(_lastTime, t, quiet: false);
        _lastTime = t;
    }

    private void RenderRange(float from, float to, bool quiet)
    {
        if (to >= from)
        {
            for (int i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.Tween is { } tw) tw.RenderInSequence(to - e.Start - tw.Delay, quiet);
                else if (!quiet && e.Start > from && e.Start <= to)
                {
                    try { e.Callback!(); }
                    catch (Exception ex) { Engine.Core.Log.Exception(ex, "sequence callback"); }
                }
            }
        }
        else
        {
            for (int i = _entries.Count - 1; i >= 0; i--)
            {
                var e = _entries[i];
                if (e.Tween is { } tw && tw.HasStarted) tw.RenderInSequence(to - e.Start - tw.Delay, quiet: true);
            }
        }
    }

    internal override void OnRewound()
    {
        _lastTime = -1f;
        _lastLoop = 0;
    }

    internal override void OnKilled()
    {
        foreach (var e in _entries) e.Tween?.Kill();
    }
}
