/*
 * Checks the life cycle of tasks and of the BehaviourTreeOwner that runs them: initialisation,
 * elapsed time, repetition, stopping and errors. The tests build a scene with Trees.Scene, step
 * its world at 60 frames per second and read the results from the agent's trace, the node status
 * and the public fields of ScriptedAction. A tree whose root is a single action has an ActionNode
 * as primeNode, which is why the casts to reach the task work. Failures are observed as an Error
 * status together with a captured log line.
 */
using Engine.BehaviourTree;
using Engine.Core;

namespace Engine.Tests.BehaviourTree;

[Collection(WorldCollection.Name)]
public class TaskTests
{
    [Fact]
    public void Init_runs_once_per_task_instance_and_a_refusal_is_an_error()
    {
        var asset = Trees.Parse("""{"type": "Act", "label": "a"}""");
        var (world, agent, owner) = Trees.Scene(asset);
        var second = new SceneObject("second");
        var agent2 = second.AddComponent<TestAgent>();
        var owner2 = second.AddComponent<BehaviourTreeOwner>();
        // This owner was added without an asset, so it is started by hand, with the same asset as
        // the first owner to show that they get separate tasks.
        owner2.StartBehaviour(asset);
        for (int i = 0; i < 3; i++) world.Step(0f);
        var a1 = (ScriptedAction)((ActionNode)owner.behaviour!.primeNode).action;
        var a2 = (ScriptedAction)((ActionNode)owner2.behaviour!.primeNode).action;
        Assert.NotSame(a1, a2);
        // Three steps give three runs, as the traces below show, but initialisation happens once
        // for a task instance and not once for a run.
        Assert.Equal((1, 1), (a1.inits, a2.inits));
        Assert.Equal("a> a. a> a. a> a.", agent.Trace);
        Assert.Equal(agent.Trace, agent2.Trace);

        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var refused = Trees.Parse("""{"type": "Sequence", "children": [{"type": "Act", "label": "r", "refuseInit": true}, {"type": "Act"}]}""").Instantiate();
            refused.StartGraph(agent, null);
            // The text returned from OnInit is the refusal; it turns into an Error status and a
            // log line.
            Assert.Equal(Status.Error, refused.Tick());
            Assert.Contains(sink.Lines, l => l.Message.Contains("r refuses"));

            var wrongAgent = Trees.Parse("""{"type": "Act"}""").Instantiate();
            wrongAgent.StartGraph(owner2, null);
            second.AddComponent<BehaviourTreeOwner>();
            var lone = new SceneObject("lone").AddComponent<BehaviourTreeOwner>();
            // Starting again replaces the agent. The object lone has no TestAgent, which
            // ScriptedAction requires, so the tick ends in an error.
            wrongAgent.StartGraph(lone, null);
            Assert.Equal(Status.Error, wrongAgent.Tick());
            Assert.Contains(sink.Lines, l => l.Message.Contains("has no TestAgent"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Elapsed_time_counts_from_the_start_of_each_run_and_stop_interrupts()
    {
        var asset = Trees.Parse("""{"type": "Act", "label": "w", "runTicks": {"name": "ticks"}}""", """{"ticks": {"type": "int", "value": 3}}""");
        var (world, agent, owner) = Trees.Scene(asset, repeat: false);
        for (int i = 0; i < 5; i++) world.Step(0f);
        var task = (ScriptedAction)((ActionNode)owner.behaviour!.primeNode).action;
        // With three extra ticks, the action updates four times, first at elapsed time 0; seconds
        // times 60 gives whole frames. The fifth step adds no entry because the owner does not
        // repeat.
        Assert.Equal(new[] { 0f, 1f, 2f, 3f }, task.elapsed.Select(e => MathF.Round(e * 60f, 3)).ToArray());
        Assert.False(owner.isRunning);
        Assert.Equal("w> w.", agent.Trace);

        // The task reads its parameter through the blackboard, so the new value applies to the
        // next run without parsing again, and 100 ticks keep it running until the stop.
        owner.blackboard.SetValue("ticks", 100);
        owner.StartBehaviour();
        world.Step(0f);
        world.Step(0f);
        owner.StopBehaviour();
        Assert.Equal("w> w. w> w!", agent.Trace);
        Assert.Equal(Status.Resting, owner.rootStatus);
    }

    [Fact]
    public void The_owner_repeats_the_tree_every_tick_when_it_ends_and_a_delay_decorator_waits()
    {
        var asset = Trees.Parse("""{"type": "Every", "timeout": {"name": "wait"}, "child": {"type": "Act", "label": "t"}}""", """{"wait": 0.05}""");
        var (world, agent, owner) = Trees.Scene(asset);
        var statuses = new List<Status>();
        for (int i = 0; i < 7; i++)
        {
            world.Step(0f);
            // A root found at rest after the step is noted as Success, standing for a run that has
            // ended; otherwise the owner's status is taken.
            statuses.Add(owner.behaviour!.primeNode.status == Status.Resting ? Status.Success : owner.rootStatus);
        }
        // 0.05 s at 60 frames per second: the child runs on the third tick of every three.
        Assert.Equal("Running Running Success Running Running Success Running", string.Join(" ", statuses));
        // Seven steps contain two complete waits, ending on steps three and six, so the child runs
        // twice.
        Assert.Equal("t> t. t> t.", agent.Trace);
        // The variable keeps the asset's 0.05; the parameter's own default of 1 has not replaced
        // it.
        Assert.Equal(0.05f, owner.blackboard.GetValue<float>("wait"));
    }
}
