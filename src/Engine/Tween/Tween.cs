using Engine.Core;

namespace Engine.Tween;

/// <summary>
/// Something that changes over time: a single value (<see cref="Tweener{T}"/>) or a timeline of tweens
/// (<see cref="Sequence"/>). Time runs in this order: the delay, then <see cref="Loops"/> loops of
/// <see cref="Duration"/> seconds each. Tweens play at once, update after the frame's updates, and are
/// killed when complete unless <see cref="AutoKill"/> is off. A tween whose target was destroyed is
/// killed quietly before it touches the target again.
/// </summary>
public abstract class Tween
{
    internal Sequence? Parent;

    private float _delayLeft;
    private float _position;
    private bool _playing = true;
    private bool _killed;
    private bool _complete;
    private int _completedLoops;

    internal Action? StartCallback, UpdateCallback, CompleteCallback, KillCallback, StepCompleteCallback;

    /// <summary>Any value used to find the tween again (<see cref="Tweens.Kill(object, bool)"/>).</summary>
    public object? Id { get; internal set; }

    /// <summary>The object the tween changes; set by the shortcut methods, used for kill-by-target and the destroyed check.</summary>
    public object? Target
    {
        get => _target;
        internal set
        {
            _target = value;
            _targetObject = value as EngineObject;
        }
    }

    private object? _target;
    private EngineObject? _targetObject;

    public float Delay { get; private set; }
    public float Duration { get; protected set; }
    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public Ease Ease { get; internal set; }
    /// <summary>True when the tween runs on unscaled (real) time, unaffected by the time scale.</summary>
    public bool IsUnscaled { get; internal set; }
    public bool AutoKill { get; internal set; } = true;

    /// <summary>True once the delay is over and the start values were taken.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>Not killed.</summary>
    public bool IsActive => !_killed;
    /// <summary>Active, not paused and not complete.</summary>
    public bool IsPlaying => !_killed && _playing && !_complete;
    public bool IsComplete => _complete;
    public int CompletedLoops => _completedLoops;

    /// <summary>Seconds played after the delay, over all loops so far.</summary>
    public float Elapsed => _position;

    /// <summary>Delay plus all loops; infinite loops count once (how a sequence places the tween).</summary>
    internal float Span => Delay + Duration * (Loops < 0 ? 1 : Loops);

    internal bool InSequence => Parent is not null;

    protected Tween(Ease ease)
    {
        Ease = ease;
    }

    internal void ApplyDelay(float seconds)
    {
        RequireUnstarted("a delay");
        Delay = MathF.Max(0f, seconds);
        _delayLeft = Delay;
    }

    internal void ApplyLoops(int loops, LoopType type)
    {
        RequireUnstarted("loops");
        Loops = loops < 0 ? -1 : System.Math.Max(1, loops);
        LoopType = type;
    }

    // A sequence places its tweens by their delay and loops, so those are fixed once a tween is inside one.
    private void RequireUnstarted(string what)
    {
        if (Parent is not null)
            throw new InvalidOperationException($"set {what} before adding the tween to a sequence");
        if (HasStarted) throw new InvalidOperationException($"cannot set {what} on a tween that has started");
    }

    // ---- control -------------------------------------------------------------------------------

    public void Pause() => _playing = false;

    public void Play()
    {
        if (!_killed) _playing = true;
    }

    public void TogglePause()
    {
        if (_playing) Pause(); else Play();
    }

    /// <summary>Back to the start values and plays again (the delay too unless told otherwise).</summary>
    public void Restart(bool includeDelay = true)
    {
        if (_killed) return;
        Rewind(includeDelay);
        _playing = true;
    }

    /// <summary>Back to the start values, paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (_killed) return;
        if (HasStarted && !TargetIsDead()) GotoPosition(0f, quiet: true);
        _position = 0f;
        _completedLoops = 0;
        _complete = false;
        _delayLeft = includeDelay ? Delay : 0f;
        _playing = false;
        OnRewound();
    }

    /// <summary>Jumps to the end and raises the completion callbacks; a tween that loops for ever goes to the end of its current loop.</summary>
    public void Complete()
    {
        if (_killed || _complete) return;
        if (TargetIsDead()) { Kill(); return; }
        EnsureStarted();
        if (Loops < 0)
        {
            int loop = Duration > 0f ? (int)(_position / Duration) : 0;
            GotoPosition((loop + 1) * Duration, quiet: false, forceComplete: true);
        }
        else GotoPosition(FullDuration, quiet: false);
        if (_complete && AutoKill && Parent is null) Kill();
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete) Complete();
        if (_killed) return;
        _killed = true;
        _playing = false;
        OnKilled();
        Invoke(KillCallback);
    }

    /// <summary>Moves to a time after the delay (loops included) and applies the value there.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (_killed) return;
        if (TargetIsDead()) { Kill(); return; }
        _delayLeft = 0f;
        EnsureStarted();
        GotoPosition(MathF.Max(0f, seconds), quiet: false);
        _playing = andPlay;
    }

    private float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    // ---- time ----------------------------------------------------------------------------------

    /// <summary>One frame of time for a top-level tween; false once the tween is dead and can be dropped.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal bool Advance(float dt)
    {
        if (!_killed && _playing && !_complete && HasStarted && _delayLeft <= 0f && UpdateCallback is null && Duration > 0f
            && (_targetObject is null || !_targetObject.IsDestroyed))
        {
            // Most frames of most tweens stay inside the loop they were in: no callback is due, nothing
            // completes, so only the value moves. The arithmetic is GotoPosition's, so the values are the same.
            float p = _position + dt;
            if (Loops < 0 || p < Duration * Loops)
            {
                float x = p / Duration;
                int loop = (int)x;
                float local = x - loop;
                if (loop == _completedLoops && local > 0f)
                {
                    _position = p;
                    _rendered = true;
                    Render(loop, local);
                    return !_killed;
                }
            }
        }
        return AdvanceStep(dt);
    }

    private bool AdvanceStep(float dt)
    {
        if (_killed) return false;
        if (!_playing || _complete) return true;
        if (TargetIsDead()) { Kill(); return false; }
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return true;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        EnsureStarted();
        if (_killed) return false;
        GotoPosition(_position + dt, quiet: false);
        if (_complete && AutoKill && Parent is null) Kill();
        return !_killed;
    }

    /// <summary>Placement by a sequence: <paramref name="local"/> seconds after this tween's own start, delay excluded.</summary>
    internal void RenderInSequence(float local, bool quiet)
    {
        if (_killed || TargetIsDead()) return;
        if (!HasStarted)
        {
            if (local < 0f) return;
            EnsureStarted();
        }
        float p = System.Math.Clamp(local, 0f, Duration * (Loops < 0 ? 1 : Loops));
        if (p == _position && (p > 0f || _rendered)) return;
        GotoPosition(p, quiet, forceComplete: Loops < 0 && p >= Duration);
    }

    private bool _rendered;

    private void EnsureStarted()
    {
        if (HasStarted) return;
        HasStarted = true;
        Startup();
        Invoke(StartCallback);
    }

    private void GotoPosition(float p, bool quiet, bool forceComplete = false)
    {
        float d = Duration;
        int loops = Loops;
        bool completes = forceComplete || (loops >= 0 && p >= d * loops);
        if (completes && !forceComplete) p = d * loops;
        int loop;
        float local;
        if (d <= 0f)
        {
            loop = completes ? System.Math.Max(0, loops - 1) : 0;
            local = 1f;
        }
        else if (completes)
        {
            loop = System.Math.Max(0, (int)MathF.Ceiling(p / d) - 1);
            local = 1f;
        }
        else
        {
            float x = p / d;
            loop = (int)x;
            local = x - loop;
        }
        int finished = completes ? loop + 1 : loop;
        if (!completes && loop > 0 && local <= 0f)
        {
            // Exactly on a loop boundary: show the end of the loop just finished.
            loop--;
            local = 1f;
        }
        int doneBefore = _completedLoops;
        _completedLoops = finished;
        _position = p;
        bool wasComplete = _complete;
        _complete = completes;
        _rendered = true;

        Render(loop, local);
        if (quiet) return;
        // A callback may kill the tween; later callbacks of the same step then stay silent.
        if (UpdateCallback is not null) Invoke(UpdateCallback);
        if (StepCompleteCallback is not null)
            for (int i = doneBefore; i < _completedLoops && !_killed; i++) Invoke(StepCompleteCallback);
        if (_complete && !wasComplete && !_killed && CompleteCallback is not null) Invoke(CompleteCallback);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Render(int loop, float local)
    {
        bool backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        float t = backwards ? 1f - local : local;
        Apply(Eases.Evaluate(Ease, t), LoopType == LoopType.Incremental ? loop : 0, loop);
    }

    internal bool TargetIsDead() => _targetObject is not null && _targetObject.IsDestroyed;

    private void Invoke(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e, $"tween callback ({GetType().Name}{(Id is null ? "" : $" '{Id}'")})"); }
    }

    // ---- what subclasses supply ------------------------------------------------------------------

    /// <summary>Takes the start values, once, when the delay is over.</summary>
    protected abstract void Startup();

    /// <summary>Applies the value (the target is known to be alive) at eased progress <paramref name="eased"/>; <paramref name="increments"/> whole changes are added for incremental loops.</summary>
    protected abstract void Apply(float eased, int increments, int loop);

    internal virtual void OnKilled() { }
    internal virtual void OnRewound() { }
}
