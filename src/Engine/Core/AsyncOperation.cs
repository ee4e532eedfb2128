namespace Engine.Core;

/// <summary>
/// Work that finishes in a later frame (a scene load, a bundle load, a request). Routines can yield it;
/// <see cref="Completed"/> is raised on the main thread when it is done.
/// </summary>
public class AsyncOperation : IWaitable
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>0..1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Higher priorities are served first where work queues up.</summary>
    public int Priority { get; set; }

    public bool KeepWaiting => !IsDone;

    /// <summary>Raised once when done; a handler added after that runs at once.</summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (IsDone) value?.Invoke(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done and raises <see cref="Completed"/>. Call on the main thread.</summary>
    public void Complete()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }

    public void ReportProgress(float progress) => Progress = System.Math.Clamp(progress, 0f, 1f);
}
