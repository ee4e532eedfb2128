namespace Engine.BehaviourTree;

/// <summary>A node with at most one child, which it runs in its own way.</summary>
public abstract class BTDecorator : Node
{
    /// <summary>The connection to the decorated child, or null when there is none.</summary>
    public BTConnection? decoratedConnection => OutList.Count > 0 ? OutList[0] : null;

    public Node? decoratedNode => decoratedConnection?.targetNode;

    protected internal override bool AcceptsChild(int index) => index == 0;
}
