/*
 * Checks two node types that wrap other nodes, LuaEntry and Delay, using small Lua actions as
 * children. A child records one word each time it runs, so the trace counts the runs while the
 * stepped status shows what the wrapper answered. The Delay tests choose the world's frame length
 * themselves, because the timer adds up frame times.
 */
using Engine.BehaviourTree;
using Game.BTree;
using static Norvale.Tests.BTree.LuaTreeFixture;

namespace Norvale.Tests.BTree;

[Collection(WorldCollection.Name)]
public sealed class LuaNodeTests
{
    /// <summary>
    /// One handler for each answer: failure, success and still running (2).
    /// </summary>
    private const string Handlers = """
        LuaTask.Register('Fail', { OnExecute = function(t) rec('fail') return false end })
        LuaTask.Register('Pass', { OnExecute = function(t) rec('pass') return true end })
        LuaTask.Register('Busy', { OnUpdate = function(t) rec('busy') return 2 end })
        """;

    [Fact]
    public void LuaEntry_runs_every_child_each_tick_and_answers_the_last()
    {
        using var f = new LuaTreeFixture(Handlers);
        // The failing child comes first: a plain sequence would stop there, but here Pass still
        // runs and its success becomes the answer.
        f.Run("""{"type": "LuaEntry", "children": [""" + ActionJson("Fail", "Execute") + "," + ActionJson("Pass", "Execute") + "]}");
        Assert.Equal(Status.Success, f.Step());
        Assert.Equal("fail pass", f.Trace);
    }

    [Fact]
    public void LuaEntry_without_children_keeps_its_status_and_can_be_made_from_lua()
    {
        using var f = new LuaTreeFixture(Handlers);
        var entry = f.Host.State.DoString<LuaEntry>("return Game.BTree.LuaEntry.New()")!;
        Assert.NotNull(entry);
        f.Run(entry);
        // With no child there is no answer to take over, so the status stays at Resting.
        Assert.Equal(Status.Resting, f.Step());
    }

    [Fact]
    public void Delay_runs_its_child_once_per_timeout_even_while_the_child_keeps_running()
    {
        // Quarter-second frames add up exactly, so the one-second boundary is a known frame.
        using var f = new LuaTreeFixture(Handlers, step: 0.25f);
        f.Run("""{"type": "Game.BTree.Delay", "timeout": 1, "child": """ + ActionJson("Busy", "Update") + "}");
        // Three frames make 0.75 s, so the child has not run yet and the node itself answers
        // Running.
        Assert.Equal(Status.Running, f.Step(3));
        Assert.Equal("", f.Trace);
        Assert.Equal(Status.Running, f.Step());
        Assert.Equal("busy", f.Trace);
        // The timer starts again after the child's run. Frames 5 to 7 stay silent although the
        // child answered Running, and frame 8 completes the second second.
        f.Step(3);
        Assert.Equal("busy", f.Trace);
        f.Step();
        Assert.Equal("busy busy", f.Trace);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(50)]
    public void Delay_reaches_a_whole_second_in_as_many_frames_as_the_rate(int fps)
    {
        // Neither 1/60 nor 1/50 is exact in binary, so the added frame times can land slightly
        // beside 1. The child must still run on frame 60 or 50, not one frame later.
        using var f = new LuaTreeFixture(Handlers, step: 1f / fps);
        f.Run("""{"type": "Delay", "timeout": 1, "child": """ + ActionJson("Pass", "Execute") + "}");
        Assert.Equal(Status.Running, f.Step(fps - 1));
        Assert.Equal(Status.Success, f.Step());
        Assert.Equal("pass", f.Trace);
    }

    [Fact]
    public void Delay_answers_the_child_at_the_timeout_and_is_optional_without_one()
    {
        using var f = new LuaTreeFixture(Handlers, step: 0.25f);
        f.Run("""{"type": "Delay", "timeout": 0.5, "child": """ + ActionJson("Pass", "Execute") + "}");
        // One frame is 0.25 s of the 0.5 s timeout; the second reaches it, and the child's success
        // is passed on in that same tick.
        Assert.Equal(Status.Running, f.Step());
        Assert.Equal(Status.Success, f.Step());
        var alone = new Delay();
        f.Run(alone);
        Assert.Equal(Status.Optional, f.Step());
        // Without a child the timer does not advance either.
        Assert.Equal(0f, alone.timer);
    }
}
