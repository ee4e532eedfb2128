using Engine.BehaviourTree;
using Engine.Core;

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

    protected override Status OnExecute(Component agent, Blackboard? blackboard)
    {
        var child = decoratedConnection;
        if (child is null) return Status.Optional;
        timer += Time.DeltaTime;
        if (timer < timeout.value) return Status.Running;
        timer = 0f;
        return child.Execute(agent, blackboard);
    }

    protected override void OnReset() => timer = 0f;
}
