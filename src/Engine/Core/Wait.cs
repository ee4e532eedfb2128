namespace Engine.Core;

/// <summary>The values a routine yields to say how long it waits.</summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Resume in the next frame (yielding null does the same).</summary>
    public static readonly Wait NextFrame = new NextFrameWait();

    /// <summary>Resume at the end of this frame, after drawing.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resume in the next physics step.</summary>
    public static readonly Wait FixedStep = new FixedStepWait();

    /// <summary>Resume after this many seconds of scaled time.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, scaled: true);

    /// <summary>Resume after this many seconds of unscaled time.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, scaled: false);

    /// <summary>Resume in the first frame in which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, resumeWhen: true);

    /// <summary>Resume in the first frame in which the condition no longer holds.</summary>
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, resumeWhen: false);

    internal sealed class NextFrameWait : Wait { }
    internal sealed class EndOfFrameWait : Wait { }
    internal sealed class FixedStepWait : Wait { }

    internal sealed class SecondsWait(float seconds, bool scaled) : Wait
    {
        public readonly float Duration = seconds;
        public readonly bool Scaled = scaled;
    }

    internal sealed class ConditionWait(Func<bool> condition, bool resumeWhen) : Wait
    {
        public bool Done => condition() == resumeWhen;
    }
}
