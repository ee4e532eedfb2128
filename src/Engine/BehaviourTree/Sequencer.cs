namespace Engine.BehaviourTree;

/// <summary>
/// Runs its children in order until one fails (failure) or all succeed (success); a running child
/// holds it. When <see cref="OrderedComposite.dynamic"/>, earlier children are re-checked every tick
/// and a failure among them interrupts the running later child. Optional children are stepped over.
/// </summary>
public sealed class Sequencer : OrderedComposite
{
    protected override bool Ends(Status child, out Status result)
    {
        result = child;
        return child is Status.Failure or Status.Error;
    }

    protected override Status WhenAllStepped => Status.Success;
}
