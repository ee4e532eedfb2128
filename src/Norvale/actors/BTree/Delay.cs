using Engine.BehaviourTree;
using Engine.Core;
using Game.FSM;

namespace Game.BTree;

/// <summary>
/// Runs its child at most once per <see cref="timeout"/> seconds of game time and answers running in
/// between; without a child it is optional.
/// </summary>
public sealed class Delay : BTDecorator
{
    /// <summary>Seconds between two executions of the child.</summary>
    public BBParameter<float> timeout = new(1f);

    /// <summary>Seconds gathered since the child last ran.</summary>
    public float timer;

    // The timer summed in double, as a state's clock is, so that whole seconds of frames reach the time-out.
    private double _timerExact;
    private float _timerSeen;

    protected override Status OnExecute(Component agent, Blackboard? blackboard)
    {
        var child = decoratedConnection;
        if (child is null) return Status.Optional;
        double t = (timer == _timerSeen ? _timerExact : timer) + Time.DeltaTime;
        if (!StateBase.TimeIsUp(t, timeout.value))
        {
            _timerExact = t;
            timer = _timerSeen = (float)t;
            return Status.Running;
        }
        Restart();
        return child.Execute(agent, blackboard);
    }

    protected override void OnReset() => Restart();

    private void Restart()
    {
        timer = _timerSeen = 0f;
        _timerExact = 0;
    }
}
