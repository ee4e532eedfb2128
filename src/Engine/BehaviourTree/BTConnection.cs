using Engine.Core;

namespace Engine.BehaviourTree;

/// <summary>The link from a parent node to one child; executing it executes the child.</summary>
public sealed class BTConnection
{
    internal BTConnection(Node source, Node target)
    {
        sourceNode = source;
        targetNode = target;
    }

    public Node sourceNode { get; }
    public Node targetNode { get; }

    /// <summary>The status of the last execution through this connection.</summary>
    public Status status { get; private set; } = Status.Resting;

    public Status Execute(Component agent, Blackboard? blackboard)
    {
        status = targetNode.Execute(agent, blackboard);
        return status;
    }

    public void Reset(bool recursive = true)
    {
        status = Status.Resting;
        targetNode.Reset(recursive);
    }
}
