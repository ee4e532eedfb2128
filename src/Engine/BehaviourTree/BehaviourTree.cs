using Engine.Core;

namespace Engine.BehaviourTree;

/// <summary>
/// One instance of a tree: its nodes (each with its own task instances), the agent and blackboard it
/// runs with, and the tick. Made from a <see cref="BehaviourTreeAsset"/> or built in code around a root.
/// </summary>
public sealed class BehaviourTree
{
    private readonly List<Node> _nodes = new();

    public BehaviourTree(Node root, string name = "tree")
    {
        primeNode = root ?? throw new ArgumentNullException(nameof(root));
        this.name = name;
        Collect(root);
    }

    public string name { get; }
    public Node primeNode { get; }
    public IReadOnlyList<Node> allNodes => _nodes;

    public Component? agent { get; private set; }
    public Blackboard? blackboard { get; private set; }
    public bool isRunning { get; private set; }
    public bool isPaused { get; private set; }

    /// <summary>The root's status after the last tick.</summary>
    public Status rootStatus => primeNode.status;

    private void Collect(Node node)
    {
        if (_nodes.Contains(node)) throw new InvalidOperationException($"node '{node.name}' appears twice in tree '{name}'");
        node.graph = this;
        _nodes.Add(node);
        foreach (var c in node.outConnections) Collect(c.targetNode);
    }

    /// <summary>Starts (or restarts) the tree on <paramref name="agent"/>, binding every parameter to <paramref name="board"/>.</summary>
    public void StartGraph(Component agent, Blackboard? board)
    {
        ArgumentNullException.ThrowIfNull(agent);
        if (isRunning) Stop();
        this.agent = agent;
        blackboard = board;
        foreach (var n in _nodes)
        {
            ParameterBinder.BindAll(n, board);
            switch (n)
            {
                case ActionNode a: ParameterBinder.BindAll(a.action, board); break;
                case ConditionNode c: ParameterBinder.BindAll(c.condition, board); break;
            }
        }
        isRunning = true;
        isPaused = false;
    }

    /// <summary>Executes the root once; returns its status (resting when not running or paused).</summary>
    public Status Tick()
    {
        if (!isRunning || isPaused || agent is null) return Status.Resting;
        return primeNode.Execute(agent, blackboard);
    }

    /// <summary>Resets every node, interrupting running actions; the tree keeps running from its root.</summary>
    public void ResetNodes() => primeNode.Reset(recursive: true);

    /// <summary>Stops the tree: running actions get their stop call; every node rests.</summary>
    public void Stop()
    {
        if (!isRunning) return;
        isRunning = false;
        isPaused = false;
        ResetNodes();
    }

    /// <summary>Pauses the tree: running actions get their pause call and resume on the next tick after <see cref="Resume"/>.</summary>
    public void Pause()
    {
        if (!isRunning || isPaused) return;
        isPaused = true;
        foreach (var n in _nodes) n.OnGraphPaused();
    }

    public void Resume() => isPaused = false;
}
