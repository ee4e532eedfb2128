/*
 * Checks the link between the player's state machine and its animator in both directions. States
 * entered through the joystick or SetState must start the matching animation, and the fire event
 * placed in the attack clip must travel back through the player to the running skill. Both tests
 * load the same small animator rig, whose state names are the ones the player asks for.
 */
using System.Numerics;
using Engine.Animation;
using Game.Character;

namespace Norvale.Tests.Characters;

/// <summary>The player's states drive its animator, and its attack animation's fire event reaches the skill.</summary>
[Collection(WorldCollection.Name)]
public sealed class PlayerAnimationTests : CharacterFixture
{
    /// <summary>
    /// The move_start and move_end clips last 5 s, so they are still playing when a test looks one
    /// frame later. The atk clip fires at 0.1 s, about six frames in.
    /// </summary>
    private const string Rig = """
    {
      "parameters": [{"name": "move_end", "type": "Bool"}],
      "layers": [
        {"name": "Base Layer", "defaultState": "none", "states": [
          {"name": "none"},
          {"name": "idle", "clip": {"length": 1, "loop": true}},
          {"name": "move_start", "clip": {"length": 5}},
          {"name": "move", "clip": {"length": 1, "loop": true}},
          {"name": "move_end", "clip": {"length": 5}},
          {"name": "dead", "clip": {"length": 1}},
          {"name": "atk", "clip": {"length": 1, "events": [{"time": 0.1, "function": "fire"}]}}
        ]}
      ]
    }
    """;

    /// <summary>
    /// During a transition the current state is still the one being left, so the name of the next
    /// state is reported instead.
    /// </summary>
    private static string Playing(PlayerBehavior player)
    {
        var animator = player.GetComponent<Animator>()!;
        return animator.IsInTransition(0) ? animator.GetNextAnimatorStateInfo(0).name : animator.GetCurrentAnimatorStateInfo(0).name;
    }

    [Fact]
    public void Idle_move_and_death_play_their_animations()
    {
        var player = Player(animation: AnimatorController.Parse(Rig));
        var joystick = Joystick(player);
        var animator = player.GetComponent<Animator>()!;
        Frames(3);
        Assert.Equal("idle", Playing(player));

        joystick.InputExecute(1f, new Vector2(1, 0));
        Frames(1);
        Assert.Equal("move_start", Playing(player));
        Assert.False(animator.GetBool("move_end"));

        joystick.InputExecute(-1f, Vector2.Zero);
        Frames(1);
        Assert.Equal("move_end", Playing(player));
        Assert.True(animator.GetBool("move_end"));

        player.stateMachine!.SetState(StateType.Dead, []);
        Frames(1);
        Assert.Equal("dead", Playing(player));
    }

    [Fact]
    public void The_attack_animations_fire_event_makes_the_running_skill_fire()
    {
        UseEnemyList();
        Enemy("e", new Vector3(2, 0, 0));
        var skill = Skill(length: 1f);
        skill.Animation = "atk";
        var player = Player(skill, animation: AnimatorController.Parse(Rig));
        // 20 frames are about 0.33 s: past the event at 0.1 s but short of the skill's 1 s, so
        // there is one fire and no stop yet.
        Frames(20);
        Assert.Equal(["start e", "fire 1"], skill.Calls);
    }
}
