using Engine.Core;

namespace Norvale;

/// <summary>Runs queued asynchronous tasks with at most a fixed number of them running at once.</summary>
public class TaskLimiter
{
    private readonly int _maxTaskCount;
    private int _currentTaskCount;
    private readonly Queue<IAsyncOperationTask> taskQueue = new();

    public TaskLimiter(int limit)
    {
        if (limit < 1) throw new ArgumentOutOfRangeException(nameof(limit), limit, "the limit must be at least 1");
        _maxTaskCount = limit;
    }

    /// <summary>Tasks running now.</summary>
    public int RunningCount => _currentTaskCount;

    public void PushTask(IAsyncOperationTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        taskQueue.Enqueue(task);
        if (_currentTaskCount < _maxTaskCount) NextTask();
    }

    /// <summary>Starts the next task that has work; false when the queue ran empty.</summary>
    public bool NextTask()
    {
        bool started = false;
        while (taskQueue.Count > 0)
        {
            var operation = taskQueue.Dequeue().Start();
            if (operation is null) continue;
            started = true;
            // An operation that is done already (a cached load) frees its slot at once. Handled here in the
            // loop: through the completion handler every such task would nest one call deeper, and a long
            // queue of them would run out of stack.
            if (operation.IsDone) continue;
            _currentTaskCount++;
            operation.Completed += OnTaskComplete;
            return true;
        }
        return started;
    }

    private void OnTaskComplete(AsyncOperation operation)
    {
        operation.Completed -= OnTaskComplete;
        _currentTaskCount--;
        NextTask();
    }
}
