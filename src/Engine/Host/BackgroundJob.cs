using Engine.Web;

namespace Engine.Host;

/// <summary>
/// Work on the thread pool whose end a routine polls frame by frame (a file copy, a digest and write). In a
/// lock-step run (see <see cref="WebRequest.Lockstep"/>) its end shows only from the frame after the one it
/// ended in: a routine that starts a job and checks it in the same frame would otherwise see it done or not
/// depending on whether the worker beat the main thread, which on a loaded machine moves every later frame.
/// Between frames the host waits for the pool (<see cref="BackgroundWork"/>), so a job started in frame N is
/// seen ended in frame N + 1, always.
/// </summary>
public sealed class BackgroundJob<T>
{
    private readonly Task<T> _task;
    private long _endEpoch = long.MaxValue;

    private BackgroundJob(Func<T> work)
    {
        _task = Task.Run(() =>
        {
            try { return work(); }
            // Stamped before the task completes, so a completed task always has its frame.
            finally { Interlocked.Exchange(ref _endEpoch, WebRequest.FrameEpoch); }
        });
    }

    /// <summary>Starts <paramref name="work"/> on the thread pool.</summary>
    public static BackgroundJob<T> Run(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return new BackgroundJob<T>(work);
    }

    /// <summary>True once the work ended (returned or threw) and, in lock-step, a frame has begun since.</summary>
    public bool IsCompleted => _task.IsCompleted && (!WebRequest.Lockstep || Interlocked.Read(ref _endEpoch) < WebRequest.FrameEpoch);

    /// <summary>True once the work ended on its worker, whatever frame a poll would see it in (for diagnostics).</summary>
    public bool EndedOnWorker => _task.IsCompleted;

    /// <summary>What the work threw (its innermost exception), null while it runs or when it returned.</summary>
    public Exception? Error => IsCompleted ? _task.Exception?.GetBaseException() : null;

    /// <summary>What the work returned; throws while it runs or when it threw.</summary>
    public T Result
    {
        get
        {
            if (!IsCompleted) throw new InvalidOperationException("the background job has not ended yet");
            if (_task.Exception is { } e) throw new InvalidOperationException($"the background job failed: {e.GetBaseException().Message}", e.GetBaseException());
            return _task.Result;
        }
    }
}
