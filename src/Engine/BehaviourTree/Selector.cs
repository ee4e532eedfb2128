namespace Engine.BehaviourTree;

/// <summary>
/// Runs its children in order until one succeeds (success) or all fail (failure); a running child holds
/// it. When <see cref="OrderedComposite.dynamic"/>, earlier children are tried again every tick and one
/// that succeeds or runs interrupts the running later child. Optional children are stepped over.
/// </summary>
public sealed class Selector : OrderedComposite
{
    protected override bool Ends(Status child, out Status result)
    {
        result = Status.Success;
        return child == Status.Success;
    }

    protected override Status WhenAllStepped => Status.Failure;
}
