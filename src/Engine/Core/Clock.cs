using System.Diagnostics;

namespace Engine.Core;

/// <summary>The world's time. In fixed-step mode every frame advances by the same amount.</summary>
public sealed class Clock
{
    private readonly Stopwatch _real = Stopwatch.StartNew();
    private float _fixedAccumulator;

    public float DeltaTime { get; private set; }
    public float Time { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float UnscaledTime { get; private set; }
    public int FrameCount { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>When set, every frame lasts exactly this long, whatever the wall clock says.</summary>
    public float? FixedStep { get; set; }

    /// <summary>Wall-clock seconds since the world started (or, in fixed-step mode, the simulated total).</summary>
    public float RealtimeSinceStartup => FixedStep is null ? (float)_real.Elapsed.TotalSeconds : UnscaledTime;

    internal void Advance(float realDelta)
    {
        float dt = FixedStep ?? realDelta;
        if (dt < 0f) dt = 0f;
        UnscaledDeltaTime = dt;
        UnscaledTime += dt;
        float scaled = MathF.Min(dt, MaximumDeltaTime) * TimeScale;
        DeltaTime = scaled;
        Time += scaled;
        FrameCount++;
        _fixedAccumulator += scaled;
    }

    /// <summary>How many fixed steps this frame owes; consumes them.</summary>
    internal int TakeFixedSteps()
    {
        if (FixedDeltaTime <= 0f) return 0;
        int steps = (int)(_fixedAccumulator / FixedDeltaTime);
        steps = System.Math.Min(steps, 8);
        _fixedAccumulator -= steps * FixedDeltaTime;
        if (_fixedAccumulator > FixedDeltaTime * 8) _fixedAccumulator = 0f;
        return steps;
    }
}
