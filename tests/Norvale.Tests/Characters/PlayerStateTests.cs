/*
 * Tests the states of the player's machine and the moves between them: idle seeks the nearest
 * enemy and starts the default skill, a drag on the joystick interrupts it, hits may add hurt, and
 * death shuts the rest out. Most tests build a player, run a frame or two so that it enters idle
 * and starts its skill, act through the joystick, the hub or SetState, and compare the current
 * state and the skill's recorded calls. States are bit flags and can be active together. Input,
 * hits and SetState take effect at once, while auto-attack and recovery need frames.
 */
using System.Numerics;
using Engine.Math;
using Game.Character;
using Engine.Core;
using Engine.Physics;
using Game.Damage;
using Game.Event;

namespace Norvale.Tests.Characters;

/// <summary>The player's machine: auto-attack, joystick movement, hits, death and state arguments.</summary>
[Collection(WorldCollection.Name)]
public sealed class PlayerStateTests : CharacterFixture
{
    /// <summary>
    /// Enemies are named by their index and NaN stands for a null entry. In the last row e1 and e2
    /// are both 3 away from the player at the origin, and e1 wins because it comes first.
    /// </summary>
    public static TheoryData<bool, float[], string?> Rosters => new()
    {
        { false, [], null },                        // no enemy controller: never fires
        { true, [], null },                         // empty live list: never fires
        { true, [5, 2, 3], "e1" },                  // the nearest wins
        { true, [float.NaN, 3, -3], "e1" },         // missing entries skipped; equally near: the earlier
    };

    [Theory, MemberData(nameof(Rosters))]
    public void Idle_fires_the_default_skill_at_the_nearest_live_enemy(bool roster, float[] xs, string? expected)
    {
        if (roster) UseEnemyList();
        for (int i = 0; i < xs.Length; i++)
            if (float.IsNaN(xs[i])) Enemies.Add(null);
            else Enemy("e" + i, new Vector3(xs[i], 0, 0));
        var skill = Skill();
        var player = Player(skill);
        // One frame enters idle and the next starts the skill. The skill lasts a second, so the
        // third frame adds no further call.
        Frames(3);
        if (expected == null)
        {
            Assert.Equal(StateType.Idle, player.stateMachine!.currentState);
            Assert.Empty(skill.Calls);
        }
        else
        {
            Assert.Equal(StateType.Skill, player.stateMachine!.currentState);
            Assert.Equal(["start " + expected], skill.Calls);
        }
    }

    [Fact]
    public void The_auto_attack_repeats_on_the_same_target_and_fires_on_the_animation_event()
    {
        UseEnemyList();
        var near = Enemy("near", new Vector3(1, 0, 0));
        // At 0.05 s the skill lasts about three frames, so it ends and restarts several times
        // within the test.
        var skill = Skill(length: 0.05f);
        var player = Player(skill);
        Frames(2);
        player.fire();
        Frames(4);                                   // the skill ends, idle restarts it on the kept target
        // "stop 0" marks a skill that ended by itself. The attack keeps repeating, so just the
        // first four calls are compared.
        Assert.Equal(["start near", "fire 1", "stop 0", "start near"], skill.Calls.Take(4));
        Enemy("nearer", new Vector3(0.5f, 0, 0));
        Frames(10);
        Assert.DoesNotContain("start nearer", skill.Calls);   // the target is kept while it lives
        // Zero hit points are enough for the target to be given up, though its object still exists
        // and stays in the list. The next start then picks the enemy at 0.5.
        near.data!.hp = 0;
        Frames(10);
        Assert.Contains("start nearer", skill.Calls);
    }

    [Fact]
    public void A_drag_ends_the_skill_and_moves_a_release_returns_to_idle_without_target()
    {
        UseEnemyList();
        Enemy("e", new Vector3(0, 0, 8));
        var skill = Skill();
        var player = Player(skill);
        var joystick = Joystick(player);
        Frames(2);
        Assert.Equal(StateType.Skill, player.stateMachine!.currentState);

        joystick.InputExecute(1f, new Vector2(1, 0));
        // No frame has run since the drag, so the skill was stopped within the input call; "stop
        // 1" shows that it was interrupted in its first state.
        Assert.Equal(["start e", "stop 1"], skill.Calls);
        Assert.Equal(StateType.Move, player.stateMachine.currentState);
        Frames(60);
        // speed factor moveSpeed (2) times the data's moveSpeed (2), in script units per second
        Assert.Equal(2f * 2f * GameConstants.META_SCALE, player.Transform.Position.X, 1);
        Assert.Equal(0f, player.Transform.Position.Y);
        Assert.True(Vector3.Dot(player.Transform.Forward, Vector3.UnitX) > 0.99f);

        joystick.InputExecute(-1f, Vector2.Zero);
        Assert.Equal(StateType.Idle, player.stateMachine.currentState);
        // The release drops the target, so the next idle update has to search again instead of
        // returning to the old enemy.
        Assert.Null(((PlayerIdle)StateOf(player, StateType.Idle)).target);
    }

    public static TheoryData<float[], uint, string[]> Presses => new()
    {
        // joystick strengths reported one frame apart (x > 0 steers right), the state after, the skill's calls
        { [0, 0, 0], StateType.Skill, ["start e"] },                 // a press that has not left the dead zone
        { [0, 0, -1], StateType.Skill, ["start e"] },                // … and its release
        { [1, 0], StateType.Skill, ["start e", "stop 1", "start e"] }, // back into the dead zone: stop, fire again
        { [1, -1], StateType.Skill, ["start e", "stop 1", "start e"] },
    };

    [Theory, MemberData(nameof(Presses))]
    public void A_press_without_a_drag_steers_nothing_and_the_auto_attack_goes_on(float[] strengths, uint after,
        string[] calls)
    {
        UseEnemyList();
        Enemy("e", new Vector3(0, 0, 8));
        // With a length of 10 s the skill cannot end by itself during these few frames, so a
        // recorded stop must come from the joystick.
        var skill = Skill(length: 10f);
        var player = Player(skill);
        var joystick = Joystick(player);
        Frames(2);
        foreach (float strength in strengths)
        {
            joystick.InputExecute(strength, strength > 0 ? new Vector2(1, 0) : Vector2.Zero);
            Frames(1);
        }
        Frames(1);
        Assert.Equal(after, player.stateMachine!.currentState);
        Assert.Equal(calls, skill.Calls);
        Assert.False(joystick.GetComponent<Game.Controller.PlayerController>()!.IsMoveCtrol);
    }

    /// <summary>
    /// The target survives true and an argument that is not a bool; an empty list and false both
    /// clear it.
    /// </summary>
    public static TheoryData<object?[], bool> IdleArguments => new()
    {
        { [], false },
        { [false], false },
        { [true], true },
        { ["keep"], true },
    };

    [Theory, MemberData(nameof(IdleArguments))]
    public void Entering_idle_keeps_the_target_unless_told_otherwise(object?[] args, bool kept)
    {
        UseEnemyList();
        var enemy = Enemy("e", new Vector3(2, 0, 0));
        var player = Player(Skill());
        Frames(2);
        var idle = (PlayerIdle)StateOf(player, StateType.Idle);
        // Idle is entered straight from the running skill, and the target is read before a frame
        // could let idle find the enemy again.
        player.stateMachine!.SetState(StateType.Idle, args);
        Assert.Equal(kept ? enemy : null, idle.target);
    }

    [Fact]
    public void A_new_skill_stops_the_running_one_first()
    {
        UseEnemyList();
        var enemy = Enemy("e", new Vector3(2, 0, 0));
        var first = Skill();
        var player = Player(first);
        Frames(2);
        var second = Skill();
        // The skill state takes the skill and its target, in this order, and may be entered again
        // while it is already active.
        player.stateMachine!.SetState(StateType.Skill, [second, enemy]);
        Assert.Equal(["start e", "stop 1"], first.Calls);
        Assert.Equal(["start e"], second.Calls);
        Assert.Same(second, ((StateSkill)StateOf(player, StateType.Skill)).skill);
    }

    /// <summary>
    /// The undistorted player covers 6.25 units in a second. A factor of 0.5 on x halves that to
    /// 3.125, and a factor of 2 on z doubles it to 12.5; the joystick's y axis steers along z.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Distortions => new()
    {
        // map distortion x, z, joystick x, y, position x, z after one second of dragging
        { 1, 1, 1, 0, 6.25f, 0 },
        { 0.5f, 2, 1, 0, 3.125f, 0 },
        { 0.5f, 2, 0, 1, 0, 12.5f },
    };

    [Theory, MemberData(nameof(Distortions))]
    public void The_maps_distortion_scales_movement_per_axis(float dx, float dz, float jx, float jy, float x, float z)
    {
        new SceneObject("map").AddComponent<Game.Controller.MapController>().Distortion = new Vector3(dx, 1, dz);
        var player = Player();
        var joystick = Joystick(player);
        Frames(1);
        joystick.InputExecute(1f, new Vector2(jx, jy));
        Frames(60);
        Assert.Equal(x, player.Transform.Position.X, 1);
        Assert.Equal(z, player.Transform.Position.Z, 1);
    }

    /// <summary>
    /// The attack has to exceed the defence: 2 against 2 does nothing, 3 against 2 hurts. Hurt
    /// replaces idle and move, but is added to a running skill, which is still there when the hurt
    /// is over.
    /// </summary>
    public static TheoryData<uint, float, float, uint, uint> Hits => new()
    {
        // state before, hardAtk, hardDef, state after the hit, state once the hurt is over
        { StateType.Idle, 2, 2, StateType.Idle, StateType.Idle },
        { StateType.Idle, 3, 2, StateType.Hurt, StateType.Idle },
        { StateType.Move, 3, 2, StateType.Hurt, StateType.Idle },
        { StateType.Skill, 3, 2, StateType.Skill | StateType.Hurt, StateType.Skill },
    };

    [Theory, MemberData(nameof(Hits))]
    public void A_hit_stronger_than_the_defence_enters_hurt(uint before, float hardAtk, float hardDef, uint after, uint settled)
    {
        if (before == StateType.Skill)
        {
            UseEnemyList();
            Enemy("e", new Vector3(3, 0, 0));
        }
        var player = Player(Skill(length: 10f), hardDef);
        var joystick = Joystick(player);
        Frames(2);                                   // the first frame enters idle, the second starts the skill
        if (before == StateType.Move) joystick.InputExecute(1f, new Vector2(0, 1));
        Assert.Equal(before, player.stateMachine!.currentState);

        player.characterEvent!.HitAction(hardAtk, new HitEffectInfo(), Vector3.UnitX);
        Assert.Equal(after, player.stateMachine.currentState);
        if (before == StateType.Move) joystick.InputExecute(-1f, Vector2.Zero);   // the hurt ended the move
        // With a default HitEffectInfo two frames are enough for the hurt to pass.
        Frames(2);
        Assert.Equal(settled, player.stateMachine.currentState);
    }

    [Fact]
    public void Dead_ends_every_state_and_lets_none_enter()
    {
        var player = Player();
        Frames(1);
        player.stateMachine!.SetState(StateType.Dead, []);
        Assert.Equal(StateType.Dead, player.stateMachine.currentState);
        // Each of these calls would normally change the state; a hit of 99 against a defence of 0
        // would enter hurt.
        player.move(Vector3.UnitX, 1f);
        player.stopMove();
        player.characterEvent!.HitAction(99, new HitEffectInfo(), Vector3.UnitX);
        Frames(2);
        Assert.Equal(StateType.Dead, player.stateMachine.currentState);
    }

    [Fact]
    public void When_the_players_hit_points_run_out_it_dies_once_and_its_damage_hub_is_destroyed()
    {
        var player = Player();
        int destroyed = 0;
        // This damage hub is separate from the character's event hub. Its OnDestroy counts how
        // often it is destroyed, so a death handled twice would show.
        player.SceneObject.AddComponent<DamageEventBase>().OnDestroy += _ => destroyed++;
        Frames(2);
        // The value is set directly, without a hurt event, so the player has to notice it in its
        // own update.
        player.data!.hp = -1;
        Frames(3);
        Assert.Equal(StateType.Dead, player.stateMachine!.currentState);
        Assert.Equal(1, destroyed);
    }

    [Fact]
    public void Touching_a_trigger_with_a_damage_hub_reports_the_collision_with_the_normal_toward_the_player()
    {
        var spikes = new SceneObject("spikes");
        spikes.Transform.Position = new Vector3(3, 0, 0);
        var box = spikes.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        box.IsTrigger = true;
        var hub = spikes.AddComponent<DamageEventBase>();
        var seen = new List<(string Target, Vector3 Normal)>();
        // Contacts may be reported in more than one frame, so they are collected in a list and the
        // first one is examined.
        hub.OnCollision += (_, target, normal) => seen.Add((target.Name, normal));
        var player = Player();
        // The box is centred at x = 3 with size 2, so its near face lies at x = 2. The player at
        // 1.8 stands on the low side, which makes the normal toward it -1 on x.
        player.SceneObject.Transform.Position = new Vector3(1.8f, 0, 0);
        Frames(2);
        Assert.Equal("player", seen[0].Target);
        Assert.Equal(-1f, seen[0].Normal.X, 3);
    }

    /// <summary>
    /// Move and skill each take exactly two arguments. A wrong count gives an ArgumentException
    /// with its message; the right count with a float as direction fails in the cast, where a null
    /// message means that just the type is checked.
    /// </summary>
    public static TheoryData<uint, object?[], Type, string?> BadArguments => new()
    {
        { StateType.Move, [Vector3.UnitX], typeof(ArgumentException), "StateMove need 2 params, direction and speed!" },
        { StateType.Move, [1f, 1f], typeof(InvalidCastException), null },
        { StateType.Skill, [null], typeof(ArgumentException), "StateSkill got error params" },
        { StateType.Skill, [null, null, null], typeof(ArgumentException), "StateSkill got error params" },
    };

    [Theory, MemberData(nameof(BadArguments))]
    public void Wrong_state_arguments_fail_precisely(uint state, object?[] args, Type error, string? message)
    {
        var player = Player();
        // Assert.Throws accepts the exact type only, so a derived exception would fail the test.
        var e = Assert.Throws(error, () => player.stateMachine!.SetState(state, args));
        if (message != null) Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// In the last row the share of the turn is 30 × 1/60 = 0.5, so a quarter turn from 0 to 90
    /// degrees stops at 45.
    /// </summary>
    public static TheoryData<float, float, float, float> Turns => new()
    {
        // direction x, z, speed, expected yaw in degrees (0 faces +z)
        { 0, 0, -1, 0 },          // zero direction: unchanged
        { 1, 0, -1, 90 },         // negative speed snaps
        { 1, 0, 30, 45 },         // a frame's share: 1/60 s × 30 = halfway
    };

    [Theory, MemberData(nameof(Turns))]
    public void DoRotate_turns_snaps_or_keeps(float x, float z, float speed, float yaw)
    {
        var player = Player();
        Frames(1);
        player.DoRotate(new Vector3(x, 0, z), speed);
        var f = player.Transform.Forward;
        // Atan2 takes x before z so that the angle counts from +z: facing +z gives 0 and facing +x
        // gives 90.
        Assert.Equal(yaw, MathF.Atan2(f.X, f.Z) * 180f / MathF.PI, 1);
    }
}
