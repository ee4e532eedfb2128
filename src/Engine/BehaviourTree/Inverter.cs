using Engine.Core;

namespace Engine.BehaviourTree;

/// <summary>Turns its child's success into failure and failure into success; other statuses pass through.</summary>
public sealed class Inverter : BTDecorator
{
    protected override Status OnExecute(Component agent, Blackboard? blackboard)
    {
        var child = decoratedConnection;
        if (child is null) return Status.Optional;
        return child.Execute(agent, blackboard) switch
        {
            Status.Success => Status.Failure,
            Status.Failure => Status.Success,
            var s => s,
        };
    }
}
