/*
 * Checks how behaviour tree assets are read from JSON: what is refused and with which message, and
 * how task parameters connect to blackboard variables. The theory feeds whole documents to
 * BehaviourTreeAsset.Parse, while the other test uses Trees.Parse, which wraps a root node and a
 * blackboard into a document. The binding test fills its own Blackboard, starts an instantiated
 * tree on it and ticks the tree by hand. The world is not stepped, so the owner made by
 * Trees.Scene does not tick its own tree.
 */
using Engine.BehaviourTree;
using Engine.Content;

namespace Engine.Tests.BehaviourTree;

[Collection(WorldCollection.Name)]
public class AssetTests
{
    /// <summary>
    /// A message leads to the fault by its JSON path, or by line and column if the text is not
    /// valid JSON. The last case has 14 characters, so column 15 is the place just past its end.
    /// </summary>
    [Theory]
    [InlineData("""{"root": {"type": "Nope"}}""", "root: unknown type 'Nope'")]
    [InlineData("""{"root": {"type": "Act", "children": []}}""", "root: Act is not a composite")]
    [InlineData("""{"root": {"type": "Sequence", "children": [{"type": "Act", "lable": "x"}]}}""", "root.children[0].lable: ScriptedAction has no member 'lable'")]
    [InlineData("""{"root": {"type": "Act", "runTicks": "many"}}""", "root.runTicks: expected a number")]
    [InlineData("""{"root": {"type": "Act", "runTicks": 1.5}}""", "root.runTicks: expected a whole number")]
    [InlineData("""{"root": {"type": "Parallel", "policy": "Sometimes"}}""", "root.policy: expected one of FirstFailure, ")]
    [InlineData("""{"root": {"type": "Inverter", "child": {"type": "Act"}, "children": []}}""", "Inverter is not a composite")]
    [InlineData("""{"blackboard": {"x": {"type": "double"}}, "root": {"type": "Act"}}""", "blackboard.x.type: 'double' is not a variable type")]
    [InlineData("""{"name": "t"}""", "$: needs a \"root\" node")]
    [InlineData("""{"root": {"type": "Action", "task": {"type": "Flag"}}}""", "root.task: type 'Flag' is not a concrete ActionTask")]
    [InlineData("""{"root": {"type": "System.IO.File"}}""", "not a concrete")]
    [InlineData("""{"root": [1, 2""", "line 1, column 15: invalid JSON")]
    public void Broken_assets_are_refused_with_the_place_and_the_reason(string json, string message)
    {
        // Touching Trees runs its static constructor; without that, Act and Flag would be unknown
        // types and the cases would fail for the wrong reason.
        _ = Trees.Parse("""{"type": "Act"}"""); // registers the test types
        var e = Assert.Throws<ContentException>(() => BehaviourTreeAsset.Parse(json, "bad.json"));
        Assert.StartsWith("bad.json: ", e.Message);
        // Some cases give only part of the text, so the message is searched and not compared
        // whole.
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Parameters_bind_to_blackboard_variables_by_name_and_share_them()
    {
        var asset = Trees.Parse("""
            {"type": "Sequence", "children": [
                {"type": "Condition", "task": {"type": "Flag", "flag": {"name": "go"}, "invert": true}},
                {"type": "Action", "task": {"type": "Act", "label": "x", "runTicks": {"name": "n", "value": 2}}}
            ]}
            """, """{"go": false, "pos": [1, 2, 3], "hp": {"type": "int", "value": 7}, "who": "boss"}""");
        var tree = asset.Instantiate();
        var board = new Blackboard();
        // Filled before StartGraph, so the tree finds go with its declared value; n is not
        // declared and appears only through the parameter that names it.
        asset.FillBlackboard(board);
        var (world, agent, _) = Trees.Scene(asset);
        tree.StartGraph(agent, board);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), board.GetValue<System.Numerics.Vector3>("pos"));
        Assert.Equal((7, "boss"), (board.GetValue<int>("hp"), board.GetValue<string>("who")));
        Assert.Equal(2, board.GetValue<int>("n"));    // a missing variable is added with the parameter's value
        Assert.Equal(7f, board.GetValue<float>("hp")); // numbers convert
        // With go false, the inverted condition succeeds and the sequence reaches the action,
        // whose two extra ticks keep it running.
        Assert.Equal(Status.Running, tree.Tick());
        board.SetValue("go", true);
        // The reset sends the sequence back to its first child; the inverted condition now fails
        // because go is true.
        tree.ResetNodes();
        Assert.Equal(Status.Failure, tree.Tick());
        // A variable keeps its type: go was declared as a boolean, and the text yes does not
        // convert.
        Assert.Throws<InvalidCastException>(() => board.SetValue("go", "yes"));
        world.Shutdown();
    }
}
