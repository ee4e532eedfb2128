using Engine.Core;

namespace Engine.BehaviourTree;

/// <summary>Runs its child again each time it ends, as <see cref="repeaterMode"/> says; the next run starts on the next tick.</summary>
public sealed class Repeater : BTDecorator
{
    public RepeaterMode repeaterMode { get; set; } = RepeaterMode.RepeatTimes;
    public BBParameter<int> repeatTimes { get; set; } = new(1);
    /// <summary>The status that ends a <see cref="RepeaterMode.RepeatUntil"/> repeater (Success or Failure).</summary>
    public Status repeatUntilStatus { get; set; } = Status.Success;

    /// <summary>How many runs of the child have ended since the last reset.</summary>
    public int currentIteration { get; private set; }

    protected override Status OnExecute(Component agent, Blackboard? blackboard)
    {
        var child = decoratedConnection;
        if (child is null) return Status.Optional;
        var s = child.Execute(agent, blackboard);
        if (s is Status.Running or Status.Error or Status.Optional or Status.Resting) return s;
        currentIteration++;
        bool done = repeaterMode switch
        {
            RepeaterMode.RepeatTimes => currentIteration >= repeatTimes.value,
            RepeaterMode.RepeatUntil => s == repeatUntilStatus,
            _ => false,
        };
        if (done)
        {
            currentIteration = 0;
            return s;
        }
        child.Reset();
        return Status.Running;
    }

    protected override void OnReset() => currentIteration = 0;
}
