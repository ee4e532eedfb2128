using Engine.Core;

namespace Engine.BehaviourTree;

/// <summary>
/// A task that does something over one or more ticks. A run starts with <see cref="OnExecute"/>;
/// while it runs, <see cref="OnUpdate"/> is called every tick (also in the tick it started);
/// <see cref="EndAction"/> finishes it, after which <see cref="OnStop()"/> runs. An interrupted run
/// (its node reset by the tree) stops the same way, with <c>interrupted</c> set.
/// </summary>
public abstract class ActionTask : BTTask
{
    private Status _status = Status.Resting;

    public Status status => _status;
    public bool isRunning => _status == Status.Running;
    public bool isPaused { get; private set; }

    /// <summary>Seconds (scaled game time) since the current run started.</summary>
    public float elapsedTime { get; private set; }

    /// <summary>Runs one tick for <paramref name="agent"/>: starts a run, or updates the running one.</summary>
    public Status ExecuteAction(Component agent, Blackboard? blackboard)
    {
        var error = Initialise(agent, blackboard);
        if (error is not null)
        {
            Log.Error($"behaviour tree task failed to initialise: {error}");
            _status = Status.Error;
            return _status;
        }
        if (_status == Status.Running)
        {
            isPaused = false;
            elapsedTime += Time.DeltaTime;
            OnUpdate();
            return _status;
        }
        elapsedTime = 0f;
        isPaused = false;
        _status = Status.Running;
        OnExecute();
        if (_status == Status.Running) OnUpdate();
        return _status;
    }

    /// <summary>Ends the running action: true success, false failure, null without a result (counted as a failure and reported to <see cref="OnStop(bool)"/> as interrupted).</summary>
    public void EndAction(bool? success = true)
    {
        if (_status != Status.Running) return;
        _status = success == true ? Status.Success : Status.Failure;
        isPaused = false;
        OnStop(interrupted: success is null);
    }

    /// <summary>Stops a running action from outside (its node was reset); it rests afterwards.</summary>
    internal void Interrupt()
    {
        if (_status != Status.Running)
        {
            _status = Status.Resting;
            return;
        }
        _status = Status.Resting;
        isPaused = false;
        OnStop(interrupted: true);
    }

    internal void Pause()
    {
        if (_status != Status.Running || isPaused) return;
        isPaused = true;
        OnPause();
    }

    /// <summary>Start of a run.</summary>
    protected virtual void OnExecute() { }

    /// <summary>Every tick while the run lasts.</summary>
    protected virtual void OnUpdate() { }

    /// <summary>The run ended (finished or interrupted).</summary>
    protected virtual void OnStop() { }

    /// <summary>The run ended; <paramref name="interrupted"/> when it was cut short or ended without a result.</summary>
    protected virtual void OnStop(bool interrupted) => OnStop();

    /// <summary>The tree was paused while this action ran; the next tick resumes it with <see cref="OnUpdate"/>.</summary>
    protected virtual void OnPause() { }
}

/// <summary>An action whose <see cref="agent"/> is a <typeparamref name="T"/> found on the tree owner's scene object.</summary>
public abstract class ActionTask<T> : ActionTask where T : class
{
    public new T agent => (T)TypedAgent!;
    public override Type? agentType => typeof(T);
}
