using System.Collections;

namespace Engine.Core;

/// <summary>
/// A resumable task: an iterator run by the frame loop, resumed when what it yielded is satisfied.
/// A routine can itself be yielded to wait for its end, and implements <see cref="IWaitable"/>.
/// </summary>
public sealed class Routine : IWaitable
{
    internal enum WaitKind { None, Frame, ScaledTime, RealTime, Condition, Routine, Waitable, EndOfFrame, FixedStep }

    internal readonly IEnumerator Body;
    internal WaitKind Kind;
    internal int ResumeFrame;
    internal float ResumeAt;
    internal object? WaitTarget;
    internal bool InList;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }

    /// <summary>True once the iterator ended, threw, or the routine was stopped.</summary>
    public bool IsDone { get; internal set; }

    public bool KeepWaiting => !IsDone;

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Owner.Routines?.Remove(this);
        (Body as IDisposable)?.Dispose();
    }
}
