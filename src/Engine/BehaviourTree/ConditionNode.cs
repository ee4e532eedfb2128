/*
 * Turns one yes-or-no check into a status within a single tick, so it never answers Running; an
 * initialisation error or an exception is logged and becomes Error.
 */
using Engine.Core;

namespace Engine.BehaviourTree;

/// <summary>A leaf that checks a <see cref="ConditionTask"/>: success when it holds, failure when not.</summary>
public sealed class ConditionNode : Node
{
    public ConditionNode(ConditionTask task)
    {
        condition = task ?? throw new ArgumentNullException(nameof(task));
        name = task.info;
    }

    public ConditionTask condition { get; }

    protected override Status OnExecute(Component agent, Blackboard? blackboard)
    {
        try
        {
            // Called on every execution, but returns early while agent and blackboard are
            // unchanged; it must come before Check because typed conditions read the agent it
            // stores.
            var error = condition.Initialise(agent, blackboard);
            if (error is not null)
            {
                Log.Error($"behaviour tree condition failed to initialise: {error}");
                return Status.Error;
            }
            return condition.Check() ? Status.Success : Status.Failure;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"behaviour tree condition {condition.info} on '{agent.Name}'");
            return Status.Error;
        }
    }
}
