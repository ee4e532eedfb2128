using Engine.Core;

namespace Engine.BehaviourTree;

/// <summary>
/// A node of a behaviour tree. Executing it (through its parent's <see cref="BTConnection"/>) runs
/// <see cref="OnExecute"/> and stores the result as <see cref="status"/>; <see cref="Reset"/> brings it
/// and everything below back to <see cref="Status.Resting"/>, interrupting running actions.
/// Game-defined composites and decorators derive from <see cref="BTComposite"/> and <see cref="BTDecorator"/>.
/// </summary>
public abstract class Node
{
    internal readonly List<BTConnection> OutList = new();

    /// <summary>Name given in the tree asset, else the type's name.</summary>
    public string name { get; set; }

    public Status status { get; protected set; } = Status.Resting;

    /// <summary>The connections to this node's children, in order.</summary>
    public IReadOnlyList<BTConnection> outConnections => OutList;

    /// <summary>The tree this node belongs to.</summary>
    public BehaviourTree? graph { get; internal set; }

    protected Node() => name = GetType().Name;

    /// <summary>Runs the node for one tick and returns (and keeps) its status.</summary>
    public Status Execute(Component agent, Blackboard? blackboard)
    {
        status = OnExecute(agent, blackboard);
        return status;
    }

    /// <summary>Back to resting; <paramref name="recursive"/> resets the children too.</summary>
    public void Reset(bool recursive = true)
    {
        if (status == Status.Resting && !recursive) return;
        OnReset();
        status = Status.Resting;
        if (recursive)
            foreach (var c in OutList) c.Reset(recursive: true);
    }

    protected abstract Status OnExecute(Component agent, Blackboard? blackboard);

    /// <summary>Forget per-run state (counters, timers); called by <see cref="Reset"/>.</summary>
    protected virtual void OnReset() { }

    /// <summary>The tree was paused; running actions below are told.</summary>
    protected internal virtual void OnGraphPaused() { }

    /// <summary>Adds a child connection (tree building; assets do this for you).</summary>
    public BTConnection AddChild(Node child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (!AcceptsChild(OutList.Count)) throw new InvalidOperationException($"{GetType().Name} '{name}' cannot take another child");
        var c = new BTConnection(this, child);
        OutList.Add(c);
        return c;
    }

    /// <summary>Whether a child at <paramref name="index"/> may be added.</summary>
    protected internal virtual bool AcceptsChild(int index) => false;

    public override string ToString() => $"{name} [{status}]";
}
