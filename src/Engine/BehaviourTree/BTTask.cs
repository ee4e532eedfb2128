using Engine.Core;

namespace Engine.BehaviourTree;

/// <summary>
/// What actions and conditions share: the agent they run on, the blackboard, and the initialisation
/// that runs once per task instance when the agent is first known.
/// </summary>
public abstract class BTTask
{
    private Component? _agent;
    private object? _typedAgent;
    private bool _initialised;

    /// <summary>The component the tree runs on (its owner), or null before the first run.</summary>
    public Component? agent => _agent;

    public Blackboard? blackboard { get; private set; }

    /// <summary>A short description for logs and tools.</summary>
    public virtual string info => GetType().Name;

    /// <summary>The agent type this task needs; the tree looks it up on the agent's scene object.</summary>
    public virtual Type? agentType => null;

    internal object? TypedAgent => _typedAgent;

    /// <summary>Sets agent and blackboard; the first time, runs <see cref="OnInit"/>. Returns an error text or null.</summary>
    internal string? Initialise(Component agent, Blackboard? board)
    {
        if (_initialised && ReferenceEquals(agent, _agent) && ReferenceEquals(board, blackboard)) return null;
        var type = agentType;
        object? typed = agent;
        if (type is not null && !type.IsInstanceOfType(agent))
        {
            typed = agent.SceneObject.GetComponent(type);
            if (typed is null)
                return $"{info}: the agent '{agent.Name}' has no {type.Name}";
        }
        _agent = agent;
        _typedAgent = typed;
        blackboard = board;
        ParameterBinder.BindAll(this, board);
        if (_initialised) return null;
        _initialised = true;
        return OnInit();
    }

    /// <summary>Called once per task instance, after the agent is known; return an error text to refuse to run.</summary>
    protected virtual string? OnInit() => null;

    public override string ToString() => info;
}
