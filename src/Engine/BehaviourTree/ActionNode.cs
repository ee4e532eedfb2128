/*
 * Adapts a task to the tree: each tick is passed to the task, and a reset or pause of the node is
 * passed on too.
 */
using Engine.Core;

namespace Engine.BehaviourTree;

/// <summary>A leaf that runs an <see cref="ActionTask"/>. A task that throws ends the run with <see cref="Status.Error"/>.</summary>
public sealed class ActionNode : Node
{
    public ActionNode(ActionTask task)
    {
        action = task ?? throw new ArgumentNullException(nameof(task));
        name = task.info;
    }

    public ActionTask action { get; }

    protected override Status OnExecute(Component agent, Blackboard? blackboard)
    {
        try
        {
            return action.ExecuteAction(agent, blackboard);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"behaviour tree action {action.info} on '{agent.Name}'");
            // Takes a task that threw while running out of that state, so its next tick starts a
            // new run. Its stop handler may throw as well, hence the separate catch.
            try { action.Interrupt(); }
            catch (Exception stop) { Log.Exception(stop, $"stopping behaviour tree action {action.info}"); }
            return Status.Error;
        }
    }

    protected override void OnReset() => action.Interrupt();

    protected internal override void OnGraphPaused() => action.Pause();
}
