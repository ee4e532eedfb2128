using Engine.BehaviourTree;
using Engine.Core;

namespace Engine.Tests.BehaviourTree;

/// <summary>The agent of the test trees: records what the tasks did, as "a&gt;" (execute), "a." (stop), "a!" (interrupted stop), "a|" (pause).</summary>
public sealed class TestAgent : Component
{
    public readonly List<string> Events = new();
    public string Trace => string.Join(" ", Events);
}

/// <summary>An action that keeps running for <c>runTicks</c> more ticks after its first, then ends as told.</summary>
public sealed class ScriptedAction : ActionTask<TestAgent>
{
    public string label = "a";
    public BBParameter<int> runTicks = new(0);
    public bool succeed = true;
    public bool noResult;
    public bool refuseInit;
    public int inits;
    public readonly List<float> elapsed = new();
    private int _updates;

    public override string info => label;

    protected override string? OnInit()
    {
        inits++;
        return refuseInit ? $"{label} refuses" : null;
    }

    protected override void OnExecute()
    {
        _updates = 0;
        agent.Events.Add(label + ">");
    }

    protected override void OnUpdate()
    {
        elapsed.Add(elapsedTime);
        if (++_updates > runTicks.value) EndAction(noResult ? null : succeed);
    }

    protected override void OnStop(bool interrupted) => agent.Events.Add(label + (interrupted ? "!" : "."));

    protected override void OnPause() => agent.Events.Add(label + "|");
}

/// <summary>True while its blackboard flag is.</summary>
public sealed class FlagCondition : ConditionTask
{
    public BBParameter<bool> flag = new(false);
    protected override bool OnCheck() => flag.value;
}

/// <summary>A game-style composite: runs every child every tick and answers with the last one's status.</summary>
public sealed class RunAll : BTComposite
{
    protected override Status OnExecute(Component agent, Blackboard? blackboard)
    {
        foreach (var c in outConnections) status = c.Execute(agent, blackboard);
        return status;
    }
}

/// <summary>A game-style decorator: runs its child once every <c>timeout</c> seconds, running in between.</summary>
public sealed class Every : BTDecorator
{
    public BBParameter<float> timeout = new(1f);
    private float _timer;

    protected override Status OnExecute(Component agent, Blackboard? blackboard)
    {
        if (decoratedConnection is null) return Status.Optional;
        _timer += Time.DeltaTime;
        if (_timer < timeout.value) return Status.Running;
        _timer = 0f;
        return decoratedConnection.Execute(agent, blackboard);
    }

    protected override void OnReset() => _timer = 0f;
}

internal static class Trees
{
    static Trees()
    {
        BehaviourTreeTypes.Register<ScriptedAction>("Act");
        BehaviourTreeTypes.Register<FlagCondition>("Flag");
        BehaviourTreeTypes.Register<RunAll>();
        BehaviourTreeTypes.Register<Every>();
    }

    public static BehaviourTreeAsset Parse(string rootJson, string blackboard = "{}") =>
        BehaviourTreeAsset.Parse($$"""{"blackboard": {{blackboard}}, "root": {{rootJson}}}""", "test");

    /// <summary>A fresh world with one agent object carrying a tree owner that does not start by itself.</summary>
    public static (World World, TestAgent Agent, BehaviourTreeOwner Owner) Scene(BehaviourTreeAsset asset, bool repeat = true)
    {
        var world = new World();
        world.Clock.FixedStep = 1f / 60f;
        var obj = new SceneObject("enemy");
        var agent = obj.AddComponent<TestAgent>();
        var owner = new BehaviourTreeOwner { treeAsset = asset, repeat = repeat };
        obj.AddComponent(owner);
        return (world, agent, owner);
    }
}
