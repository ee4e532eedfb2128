namespace Engine.BehaviourTree;

/// <summary>A node with any number of children, executed through <see cref="Node.outConnections"/>.</summary>
public abstract class BTComposite : Node
{
    protected internal override bool AcceptsChild(int index) => true;

    /// <summary>Resets the children from <paramref name="first"/> on (interrupting those that run).</summary>
    protected void ResetChildren(int first = 0)
    {
        for (int i = first; i < OutList.Count; i++) OutList[i].Reset();
    }
}
