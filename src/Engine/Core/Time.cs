namespace Engine.Core;

/// <summary>The current world's clock, as the per-frame code reads it.</summary>
public static class Time
{
    private static Clock C => World.CurrentClock ?? World.Current.Clock;

    /// <summary>Seconds the last frame lasted, scaled by <see cref="TimeScale"/>.</summary>
    public static float DeltaTime => C.DeltaTime;
    /// <summary>Scaled seconds since the world started.</summary>
    public static float TotalTime => C.Time;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float UnscaledTime => C.UnscaledTime;
    public static float RealtimeSinceStartup => C.RealtimeSinceStartup;
    public static int FrameCount => C.FrameCount;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value < 0f ? 0f : value; }
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }

    /// <summary>The frame rate the loop paces itself to; 60 unless set, 0 or less means as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>When true the host keeps the screen awake (no screen saver, no sleep).</summary>
    public static bool NeverSleep { get; set; }
}
