/*
 * Runs Lua-scripted action nodes in a real behaviour tree and checks how they answer and in what
 * order the script's hooks are called. Each test builds a LuaTreeFixture whose script registers
 * handlers by task name, starts a tree whose JSON names one of them, and steps the world. The
 * trace joins the arguments of one record with ':' and the records with spaces, so "init:Yes:enemy
 * enter" is two records.
 */
using Engine.BehaviourTree;
using Game.BTree;
using static Norvale.Tests.BTree.LuaTreeFixture;

namespace Norvale.Tests.BTree;

/// <summary>
/// The fixture replaces process-wide state (current world, facade, log sinks). Tests of one xUnit
/// collection do not run in parallel, so they cannot swap it under each other.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class LuaActionTests
{
    /// <summary>
    /// hooks() copies extra over the recording defaults, so each task adds just its own way of
    /// running. Poll counts its ticks in the table from StateOf and answers 2 (still running) twice
    /// before it returns the "answer" parameter. pending and finish are globals on purpose: a test
    /// reaches them from a later chunk, where this chunk's locals are out of scope.
    /// </summary>
    private const string Recording = """
        local function hooks(extra)
          local h = {
            OnInit = function(t, n) rec('init', t.TaskName, n.Name) end,
            OnEnter = function(t) rec('enter') end,
            OnStop = function(t) rec('stop') end,
            OnPause = function(t) rec('pause') end,
          }
          for k, v in pairs(extra) do h[k] = v end
          return h
        end
        LuaTask.Register('Yes', hooks { OnExecute = function(t) rec('exec') return true end })
        LuaTask.Register('No', hooks { OnExecute = function(t) rec('exec') return false end })
        LuaTask.Register('Poll', hooks { OnUpdate = function(t)
          local s = LuaTask.StateOf(t)
          s.n = (s.n or 0) + 1
          rec('update', s.n)
          if t.ActionType ~= Game.BTree.LuaAction.ActionMethod.Update then error('wrong action type') end
          if s.n < 3 then return 2 end
          return t:GetParameter('answer')
        end })
        LuaTask.Register('Later', hooks { OnCoroutine = function(t) rec('started') pending = t end })
        LuaTask.Register('Broken', hooks { OnExecute = function(t) error('broken task') end })
        function finish(ok) rec('elapsed', pending.elapsedTime > 0) pending:End(ok) end
        """;

    [Theory]
    [InlineData("Yes", Status.Success)]
    [InlineData("No", Status.Failure)]
    public void An_execute_action_ends_in_its_first_tick_with_one_enter_and_one_stop(string name, Status expected)
    {
        using var f = new LuaTreeFixture(Recording);
        f.Run(ActionJson(name, "Execute"));
        Assert.Equal(expected, f.Step());
        Assert.Equal($"init:{name}:enemy enter exec stop", f.Trace);
    }

    [Theory]
    [InlineData(1, Status.Success)]
    [InlineData(0, Status.Failure)]
    [InlineData(7, Status.Running)]
    [InlineData(0.5, Status.Running)]    // neither 0 nor 1: a fraction is not an answer
    [InlineData(1.7, Status.Running)]
    [InlineData(-0.25, Status.Running)]
    public void An_update_action_runs_until_the_script_answers_zero_or_one(double answer, Status expected)
    {
        // The number goes into JSON text, so it needs the invariant culture: with a decimal comma,
        // 0.5 would become "0,5" and no longer parse as one value.
        using var f = new LuaTreeFixture(Recording);
        var value = answer.ToString(System.Globalization.CultureInfo.InvariantCulture);
        f.Run(ActionJson("Poll", "Update", $"[{{\"type\": \"LuaBTParameter_float\", \"key\": \"answer\", \"value\": {value}}}]"));
        Assert.Equal(Status.Running, f.Step(2));
        Assert.Equal(expected, f.Step());
        // On the third tick 1 and 0 end the action and add "stop"; 7 or 1.7 leaves it running, so
        // the trace must end at update:3.
        var ended = expected == Status.Running ? "" : " stop";
        Assert.Equal($"init:Poll:enemy enter update:1 update:2 update:3{ended}", f.Trace);
    }

    // The run's state belongs to the run, not to whenever the collector runs: a seeded battle must replay the same.
    [Fact]
    public void A_running_actions_state_outlives_a_full_garbage_collection_between_ticks()
    {
        using var f = new LuaTreeFixture(Recording);
        f.Run(ActionJson("Poll", "Update", "[{\"type\": \"LuaBTParameter_float\", \"key\": \"answer\", \"value\": 1}]"));
        Assert.Equal(Status.Running, f.Step());
        // The counter lives in Lua between ticks. If the collector took it, the next tick would
        // record update:1 again instead of update:2.
        f.Host.State.Collect();
        Assert.Equal(Status.Running, f.Step());
        f.Host.State.Collect();
        Assert.Equal(Status.Success, f.Step());
        Assert.Equal("init:Poll:enemy enter update:1 update:2 update:3 stop", f.Trace);
    }

    // A crowd's trees poll their actions every tick: the host reads a running answer without making garbage.
    [Fact]
    public void Polling_a_running_update_action_allocates_nothing_per_tick()
    {
        // The handler returns a constant and does not call rec, which would build tables and
        // strings on each tick.
        using var f = new LuaTreeFixture("LuaTask.Register('Run', { OnUpdate = function(t) return 2 end })");
        f.Run(ActionJson("Run", "Update"));
        Assert.Equal(Status.Running, f.Step(300)); // past the one-off growth of the loop's own lists
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The status is kept in a local and asserted after the second reading, so that the
        // assertion's own work stays out of the measured span.
        var status = f.Step(200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(Status.Running, status);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(true, Status.Success)]
    [InlineData(false, Status.Failure)]
    public void A_coroutine_action_runs_until_the_script_calls_End(bool ok, Status expected)
    {
        using var f = new LuaTreeFixture(Recording);
        f.Run(ActionJson("Later", "Coroutine"));
        // Five ticks leave a single "started" in the trace: the coroutine hook is called once, and
        // the node then stays running without calling it again.
        Assert.Equal(Status.Running, f.Step(5));
        // End is called between ticks; the node's answer shows in the next one.
        f.Host.State.DoString($"finish({(ok ? "true" : "false")})");
        Assert.Equal(expected, f.Step());
        Assert.Equal("init:Later:enemy enter started elapsed:true stop", f.Trace);
    }

    [Fact]
    public void An_interrupted_action_stops_once_and_enters_again_on_its_next_run()
    {
        using var f = new LuaTreeFixture(Recording);
        f.Run(ActionJson("Later", "Coroutine"));
        f.Step(2);
        // Pausing and then stopping gives one "pause" and one "stop". The restart reuses the same
        // tree, so the trace shows a second "enter" but no second "init".
        f.Owner.PauseBehaviour();
        f.Owner.StopBehaviour();
        f.Owner.StartBehaviour();
        f.Step();
        Assert.Equal("init:Later:enemy enter started pause stop enter started", f.Trace);
    }

    [Fact]
    public void A_lua_error_reaches_the_tree_which_reports_the_node_as_error()
    {
        using var f = new LuaTreeFixture(Recording);
        f.Run(ActionJson("Broken", "Execute"));
        // The error is turned into a status and a log line instead of being thrown out of Step,
        // and OnStop still runs, so the hook pair stays balanced.
        Assert.Equal(Status.Error, f.Step());
        Assert.Contains(f.LogSink.Lines, l => l.Message.Contains("broken task"));
        Assert.Equal("init:Broken:enemy enter stop", f.Trace);
    }

    [Fact]
    public void Functions_the_module_lacks_are_skipped_after_a_script_asks_for_a_new_lookup()
    {
        // The lines keep one leading space because the closing quotes stand one column further
        // left; it separates the last "end" of Recording from "LuaTask". Clearing the flag makes
        // the host look the module's functions up again and find these three gone.
        using var f = new LuaTreeFixture(Recording + """
             LuaTask.OnExecute, LuaTask.OnUpdate, LuaTask.OnEnter = nil, nil, nil
             Game.BTree.LuaAction.isInitLuafunction = false
            """);
        // Yes fails, so the sequence never reaches Poll, whose init is recorded only by the second
        // run below. No "enter" appears since OnEnter is gone too, while OnInit and OnStop still
        // work.
        f.Run("""{"type": "Sequence", "children": [""" + ActionJson("Yes", "Execute") + "," + ActionJson("Poll", "Update") + "]}");
        // Without "OnExecute" the action ends with no result, counted as a failure.
        Assert.Equal(Status.Failure, f.Step());
        Assert.True(LuaAction.isInitLuafunction);
        f.Run(ActionJson("Poll", "Update"));
        // With no OnUpdate to ask, the action has no answer and stays running.
        Assert.Equal(Status.Running, f.Step(3));
        Assert.Equal("init:Yes:enemy stop init:Poll:enemy", f.Trace);
    }

    [Fact]
    public void After_the_game_replaces_its_lua_state_the_tasks_call_into_the_new_one()
    {
        using var f = new LuaTreeFixture(Recording);
        // This first run makes the host call into the old state, so a function kept from it would
        // be used again below if the swap went unnoticed.
        f.Run(ActionJson("Yes", "Execute"));
        f.Step();
        using var fresh = GameLua.CreateHost(null, [GameLuaDir]);
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.SetLuaState(fresh.State);
        // The old state is closed before the next run, and the result is read from fresh because
        // Trace would query the closed one.
        f.Host.Dispose();
        fresh.State.DoString("log = {} require('BTree.LuaTask').Register('Yes', { OnExecute = function() log[#log + 1] = 'fresh' return true end })");
        f.Run(ActionJson("Yes", "Execute"));
        Assert.Equal(Status.Success, f.Step());
        Assert.Equal("fresh", fresh.State.DoString<string>("return table.concat(log, ' ')"));
    }
}
