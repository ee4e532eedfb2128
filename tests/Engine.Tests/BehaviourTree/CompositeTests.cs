/*
 * Checks how composites and decorators combine the statuses of their children, and in which order
 * tasks start, stop, pause and get interrupted. Scripted actions write their life cycle to
 * TestAgent.Trace, so a test can compare one string with the expected history. The theory ticks a
 * tree by hand on its own blackboard, while the dynamic selector test lets the owner run the tree
 * through world.Step. Both build their trees through Trees.Parse, which also registers the test
 * node types.
 */
using Engine.BehaviourTree;

namespace Engine.Tests.BehaviourTree;

[Collection(WorldCollection.Name)]
public class CompositeTests
{
    /// <summary>
    /// These JSON fragments are spliced into the cases below. With runTicks left at 0, an action
    /// starts and ends within a single tick.
    /// </summary>
    private const string A = """{"type": "Act", "label": "a"}""";
    private const string B = """{"type": "Act", "label": "b"}""";
    private const string C = """{"type": "Act", "label": "c"}""";
    private const string AFails = """{"type": "Act", "label": "a", "succeed": false}""";
    private const string BFails = """{"type": "Act", "label": "b", "succeed": false}""";
    private const string ALong = """{"type": "Act", "label": "a", "runTicks": 5}""";
    /// <summary>
    /// Two more ticks after the first: Running, Running, then an end on the third tick.
    /// </summary>
    private const string ATwoMore = """{"type": "Act", "label": "a", "runTicks": 2}""";
    private const string BOneMore = """{"type": "Act", "label": "b", "runTicks": 1}""";

    /// <summary>
    /// A row holds the root node, the status of successive ticks and the whole trace. In the third
    /// row, a ends on tick three and b starts and ends in that same tick, so the sequence reports
    /// Running Running Success. In the Parallel row, the failure of b interrupts a, hence the final
    /// a!. Every without a child returns Optional, which the sequence passes over, and an action
    /// that ends without a result counts as interrupted and fails.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { $$"""{"type": "Sequence", "children": [{{A}}, {{BFails}}, {{C}}]}""", "Failure", "a> a. b> b." },
        { $$"""{"type": "Selector", "children": [{{AFails}}, {{B}}, {{C}}]}""", "Success", "a> a. b> b." },
        { $$"""{"type": "Sequence", "children": [{{ATwoMore}}, {{B}}]}""", "Running Running Success", "a> a. b> b." },
        { $$"""{"type": "Parallel", "children": [{{ALong}}, {{BFails}}]}""", "Failure", "a> b> b. a!" },
        { $$"""{"type": "Parallel", "policy": "FirstSuccess", "children": [{{AFails}}, {{BOneMore}}]}""", "Running Success", "a> a. b> b." },
        { $$"""{"type": "Inverter", "child": {{A}}}""", "Failure", "a> a." },
        { $$"""{"type": "Inverter", "child": {{AFails}}}""", "Success", "a> a." },
        { $$"""{"type": "Repeater", "repeatTimes": 3, "child": {{A}}}""", "Running Running Success", "a> a. a> a. a> a." },
        { $$"""{"type": "Repeater", "repeaterMode": "RepeatUntil", "repeatUntilStatus": "Failure", "child": {{AFails}}}""", "Failure", "a> a." },
        { $$"""{"type": "Sequence", "children": [{"type": "Every"}, {{A}}]}""", "Success", "a> a." },
        { $$"""{"type": "RunAll", "children": [{{AFails}}, {{B}}]}""", "Success", "a> a. b> b." },
        { $$"""{"type": "Sequence", "children": [{"type": "Act", "label": "a", "noResult": true}, {{B}}]}""", "Failure", "a> a!" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Statuses_flow_through_composites_and_decorators(string root, string statuses, string trace)
    {
        // The scene supplies the agent. Its owner holds a separately parsed asset and writes
        // nothing to the trace, because this world is not stepped.
        var (world, agent, _) = Trees.Scene(Trees.Parse(root));
        var tree = Trees.Parse(root).Instantiate();
        tree.StartGraph(agent, new Blackboard());
        var seen = new List<Status>();
        // The number of expected statuses decides how many times the tree is ticked.
        foreach (var _ in statuses.Split(' ')) seen.Add(tree.Tick());
        Assert.Equal(statuses, string.Join(" ", seen));
        Assert.Equal(trace, agent.Trace);
        world.Shutdown();
    }

    [Fact]
    public void A_dynamic_selector_interrupts_the_lower_branch_when_a_higher_one_can_run()
    {
        var asset = Trees.Parse("""
            {"type": "Selector", "dynamic": true, "children": [
                {"type": "Sequence", "children": [{"type": "Flag", "flag": {"name": "alert"}}, {"type": "Act", "label": "attack", "runTicks": 9}]},
                {"type": "Act", "label": "patrol", "runTicks": 9}
            ]}
            """, """{"alert": false}""");
        var (world, agent, owner) = Trees.Scene(asset);
        world.Step(0f);
        // The second step adds nothing to the trace: patrol, with nine more ticks to run,
        // continues without a restart.
        world.Step(0f);
        Assert.Equal("patrol>", agent.Trace);
        owner.blackboard.SetValue("alert", true);
        world.Step(0f);
        // The higher branch starts before the lower one is stopped, so attack> comes ahead of
        // patrol!.
        Assert.Equal("patrol> attack> patrol!", agent.Trace);
        Assert.Equal(Status.Running, owner.rootStatus);

        owner.PauseBehaviour();
        // A step while paused leaves no mark, and resuming continues the same run without a second
        // attack>. Disabling the owner then interrupts it.
        world.Step(0f);
        owner.behaviour!.Resume();
        world.Step(0f);
        owner.Enabled = false;
        Assert.Equal("patrol> attack> patrol! attack| attack!", agent.Trace);
        Assert.False(owner.isRunning);
    }
}
