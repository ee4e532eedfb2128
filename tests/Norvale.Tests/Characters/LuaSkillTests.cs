/*
 * Runs skills whose behaviour lives in a global Lua table named LuaSkill. The constructor
 * registers a LuaManager with the test's Lua state; the LuaSkill component then calls the table's
 * OnStart, OnUpdate, OnFire and OnStop, and falls back to the base skill for what is absent.
 * Scripts write to a Lua list through rec, and Trace joins that list for the assertions. Some
 * tests let the player's state machine drive the skill through frames, others call the protocol
 * methods directly.
 */
using System.Numerics;
using Engine.Core;
using Engine.Lua;
using Game.Character;
using Game.Skill;

namespace Norvale.Tests.Characters;

/// <summary>A skill written in Lua, run by the player's skill state through the skill protocol.</summary>
[Collection(WorldCollection.Name)]
public sealed class LuaSkillTests : CharacterFixture, IDisposable
{
    private readonly LuaHost _host;

    public LuaSkillTests()
    {
        AppFacade.Create();
        _ = new SceneObject(ManagerName.Game);
        _host = GameLua.CreateHost(null, []);
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).SetLuaState(_host.State);
        // The helpers exist in this state only, so a script loaded into another host has to bring
        // its own log.
        _host.State.DoString("log = {} function rec(s) log[#log + 1] = s end");
    }

    /// <summary>
    /// Entries are joined with spaces and split again by the tests, so a recorded text must not
    /// contain a space.
    /// </summary>
    private string Trace => _host.State.DoString<string>("return table.concat(log, ' ')") ?? "";

    private PlayerBehavior PlayerWith(string skillName, out LuaSkill skill)
    {
        skill = new SceneObject("skill").AddComponent<LuaSkill>();
        skill.skillName = skillName;
        var player = Player();
        player.defaultFireSkill = skill;
        return player;
    }

    [Fact]
    public void The_idle_player_runs_the_lua_skill_at_the_nearest_enemy_until_the_script_ends_it()
    {
        // The update ends the skill with 0 once 0.05 s have passed, which is three frames of 1/60
        // s; until then it returns 1 and stays in that phase.
        _host.State.DoString("""
            LuaSkill = {
              OnStart = function(s) rec('start:' .. s.skillName .. ':' .. s.target.Name .. ':' .. s.caster.Name) return true end,
              OnUpdate = function(s) rec('update:' .. s.phase) if s.executeTime >= 0.05 then return 0 end return 1 end,
              OnStop = function(s) rec('stop') end,
            }
            """);
        UseEnemyList();
        var player = PlayerWith("shot", out _);
        // The far enemy is added first, so picking the first entry instead of the nearest would
        // fail the test.
        Enemy("far", new Vector3(0, 0, 9));
        Enemy("near", new Vector3(0, 0, 3));
        Frames(8);
        var trace = Trace.Split(' ');
        Assert.Equal("start:shot:near:player", trace[0]);
        Assert.Equal("update:1", trace[1]);
        // Ending the skill returns the player to idle, whose next update starts the skill again.
        int stop = Array.IndexOf(trace, "stop");
        // An index above 1 means that the start and at least one update came first; a missing stop
        // gives -1 and fails here too.
        Assert.True(stop > 1, Trace);
        Assert.Equal("start:shot:near:player", trace[stop + 1]);
        Assert.Equal(StateType.Skill, player.stateMachine!.currentState);
    }

    [Fact]
    public void A_fire_event_takes_its_phase_from_the_script()
    {
        // There is no OnStart, so the base one starts the skill. OnUpdate hands back the phase it
        // was given, which keeps the skill alive and preserves the 3 that OnFire returns.
        _host.State.DoString("""
            LuaSkill = {
              OnUpdate = function(s) return s.phase end,
              OnFire = function(s) rec('fire:' .. s.phase) return 3 end,
            }
            """);
        UseEnemyList();
        var player = PlayerWith("beam", out var skill);
        Enemy("e", new Vector3(0, 0, 3));
        // The first frame enters idle and the second starts the skill; a fire event before that
        // would find no running skill.
        Frames(2);
        player.fire();
        Frames(1);
        Assert.Equal("fire:1", Trace);
        Assert.Equal(3, skill.phase);
        Assert.Equal(StateType.Skill, player.stateMachine!.currentState);
    }

    [Theory]
    [InlineData("")]                                    // no table: the base skill
    [InlineData("LuaSkill = {}")]                       // a table without the functions
    public void Without_script_functions_the_skill_behaves_as_the_base_one(string script)
    {
        if (script != "") _host.State.DoString(script);
        UseEnemyList();
        var player = PlayerWith("none", out var skill);
        Enemy("e", new Vector3(0, 0, 3));
        Frames(1);
        // The base answers are: start succeeds, fire keeps the state it was given (1), and update
        // returns 0, which ends the skill at once.
        Assert.True(skill.OnStart(player, null, null, new SceneObject("frame").Transform));
        Assert.Equal(1, skill.OnFire(player, null, null, skill.Transform, 1));
        Assert.Equal(0, skill.OnUpdate(player, null, null, skill.Transform, 0f, 1));
    }

    [Fact]
    public void After_the_scripts_restart_the_skill_calls_the_new_state()
    {
        _host.State.DoString("LuaSkill = { OnStart = function(s) rec('old') return true end }");
        // The list stays empty, so the idle player never starts the skill itself and the logs hold
        // just the direct calls below.
        UseEnemyList();
        var player = PlayerWith("x", out var skill);
        Frames(1);
        skill.OnStart(player, null, null, skill.Transform);
        using var second = GameLua.CreateHost(null, []);
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.SetLuaState(second.State);
        second.State.DoString("log = {} LuaSkill = { OnStart = function(s) log[#log + 1] = 'new' return false end }");
        // The new script returns false where the old one returned true, so the result as well as
        // the log shows which state answered.
        Assert.False(skill.OnStart(player, null, null, skill.Transform));
        Assert.Equal("new", second.State.DoString<string>("return table.concat(log, ' ')"));
        Assert.Equal("old", Trace);
    }

    /// <summary>
    /// The class lists IDisposable again, so a call through the interface lands here and not in the
    /// fixture's non-virtual Dispose. That one is called last, which closes the Lua host while the
    /// world still exists.
    /// </summary>
    void IDisposable.Dispose()
    {
        _host.Dispose();
        base.Dispose();
    }
}
