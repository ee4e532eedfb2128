using Engine.Core;

namespace Engine.BehaviourTree;

/// <summary>A task that answers a question in one call; <see cref="invert"/> flips the answer.</summary>
public abstract class ConditionTask : BTTask
{
    public bool invert { get; set; }

    /// <summary>Checks the condition for <paramref name="agent"/>; false when it cannot initialise.</summary>
    public bool CheckCondition(Component agent, Blackboard? blackboard)
    {
        var error = Initialise(agent, blackboard);
        if (error is not null)
        {
            Log.Error($"behaviour tree condition failed to initialise: {error}");
            return false;
        }
        return OnCheck() != invert;
    }

    internal bool Check() => OnCheck() != invert;

    protected abstract bool OnCheck();
}

/// <summary>A condition whose <see cref="agent"/> is a <typeparamref name="T"/> found on the tree owner's scene object.</summary>
public abstract class ConditionTask<T> : ConditionTask where T : class
{
    public new T agent => (T)TypedAgent!;
    public override Type? agentType => typeof(T);
}
