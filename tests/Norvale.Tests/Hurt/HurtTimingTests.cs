using System.Numerics;
using Game.Character;
using Game.Damage;
using Game.FSM;
using Norvale.Tests.Characters;

namespace Norvale.Tests.Hurt;

/// <summary>The player's hurt: hits start reactions, the reactions time out, and the hurt ends with the last one.</summary>
[Collection(WorldCollection.Name)]
public sealed class HurtTimingTests : CharacterFixture
{
    private const uint Stiff = StateType.HurtStiff, Frozen = StateType.HurtFrozon, None = StateType.HurtNone,
        SlowDown = StateType.HurtSlowDown;
    private const uint All = StateType.HurtStiff | StateType.HurtHitBack | StateType.HurtSlowDown | StateType.HurtFrozon;

    // Hits are triples (frame, effect, duration): delivered after that many frames since the first hit.
    // The hurt lasts up to endFrame, where idle takes over; probe is the reaction mask after probeFrame frames.
    public static TheoryData<string, bool, float[], int, int, uint> Timelines => new()
    {
        { "no effect", true, [0, 0, 0.5f], 1, 0, 0 },
        { "no duration", false, [0, Stiff, 0], 1, 0, 0 },
        { "stiff 0.5 s while moving", true, [0, Stiff, 0.5f], 30, 29, Stiff },
        { "second stiff restarts", false, [0, Stiff, 0.5f, 18, Stiff, 0.4f], 18 + 24, 35, Stiff },
        { "frozen inside stiff", false, [0, Stiff, 0.5f, 12, Frozen, 0.25f], 30, 20, Stiff | Frozen },
        { "frozen outlasts stiff", true, [0, Stiff, 0.5f, 12, Frozen, 0.5f], 12 + 30, 31, Frozen },
        { "several bits at once", false, [0, All, 0.4f], 24, 23, All },
        { "a timed hit ends the untimed one", false, [0, None, 0.5f, 6, Stiff, 0.2f], 6 + 12, 7, Stiff },
    };

    [Theory, MemberData(nameof(Timelines))]
    public void Hurt_lasts_until_the_last_reaction_times_out(string _, bool moving, float[] hits, int endFrame,
        int probeFrame, uint probeMask)
    {
        var player = Player();
        var hurt = (StateHurt)StateOf(player, StateType.Hurt);
        Frames(1);
        if (moving) player.move(Vector3.UnitX, 1f);
        for (int frame = 0; frame <= endFrame; frame++)
        {
            for (int i = 0; i < hits.Length; i += 3)
                if ((int)hits[i] == frame) Hit(player, (uint)hits[i + 1], hits[i + 2]);
            if (frame == 0) Assert.Equal(StateType.Hurt, player.stateMachine!.currentState);   // idle or move ended
            if (frame == probeFrame) Assert.Equal(probeMask, Reactions(hurt));
            if (frame > 0 && frame < endFrame) Assert.True(player.stateMachine!.IsinState(StateType.Hurt), "frame " + frame);
            if (frame < endFrame) Frames(1);
        }
        Assert.Equal(StateType.Idle, player.stateMachine!.currentState);
        Assert.Equal(0u, Reactions(hurt));
    }

    public static TheoryData<uint, uint, uint> Ends => new()
    {
        // effect of a 5 s hit, the state set 2 s into it, the states active right after
        { None, StateType.Idle, StateType.Idle },
        { None, StateType.Move, StateType.Move },
        { None, StateType.Dead, StateType.Dead },
        { Stiff | Frozen, StateType.Dead, StateType.Dead },
        { Stiff | Frozen, StateType.Move, StateType.Hurt },                     // held, and the move refused
        { Stiff | Frozen, StateType.Idle, StateType.Idle | StateType.Hurt },    // idle joins the held hurt
        { SlowDown, StateType.Move, StateType.Move | StateType.Hurt },          // slowed, but free to move
    };

    [Theory, MemberData(nameof(Ends))]
    public void Death_ends_any_hurt_while_idle_or_move_end_only_the_untimed_one(uint effect, uint next, uint after)
    {
        var player = Player();
        var hurt = (StateHurt)StateOf(player, StateType.Hurt);
        Frames(1);
        Hit(player, effect, 5f);
        Frames(120);     // the untimed reaction alone keeps the hurt; long ones have not run out yet
        Assert.Equal(StateType.Hurt, player.stateMachine!.currentState);
        Assert.Equal(effect, Reactions(hurt));

        if (next == StateType.Move) player.move(Vector3.UnitX, 1f);
        else player.stateMachine.SetState(next, []);
        Assert.Equal(after, player.stateMachine.currentState);
        bool held = (after & StateType.Hurt) != 0;
        Assert.Equal(held ? effect : 0u, Reactions(hurt));
        Assert.Equal(held, hurt.enabled);
    }

    public static TheoryData<uint, float, int, bool> Steered => new()
    {
        // effect, duration, frames the hurt lasts while the joystick steers every frame, moves meanwhile
        { Frozen, 1f, 60, false },
        { Stiff, 0.5f, 30, false },
        { StateType.HurtHitBack, 0.25f, 15, false },
        { SlowDown, 0.5f, 30, true },
    };

    [Theory, MemberData(nameof(Steered))]
    public void A_timed_reaction_holds_for_its_duration_while_the_player_steers(uint effect, float duration,
        int frames, bool moves)
    {
        var player = Player();
        var joystick = Joystick(player);
        Frames(1);
        joystick.InputExecute(1f, new Vector2(1, 0));
        Frames(2);
        Hit(player, effect, duration);
        float x = player.Transform.Position.X;
        int hurtFrames = 0;
        while (player.stateMachine!.IsinState(StateType.Hurt) && hurtFrames < 200)
        {
            joystick.InputExecute(1f, new Vector2(1, 0));   // the joystick reports every frame while dragged
            Frames(1);
            hurtFrames++;
        }
        Assert.Equal(frames, hurtFrames);
        Assert.Equal(moves, player.Transform.Position.X > x + 0.1f);

        joystick.InputExecute(1f, new Vector2(1, 0));       // once the reaction is over the drag moves again
        Assert.Equal(StateType.Move, player.stateMachine.currentState);
        x = player.Transform.Position.X;
        Frames(10);
        Assert.True(player.Transform.Position.X > x + 0.1f);
    }

    [Fact]
    public void A_running_skill_keeps_running_beside_the_hurt()
    {
        UseEnemyList();
        Enemy("e", new Vector3(0, 0, 3));
        var player = Player(Skill(length: 10f));
        Frames(2);
        Assert.Equal(StateType.Skill, player.stateMachine!.currentState);
        Hit(player, Stiff, 0.2f);
        Assert.Equal(StateType.Skill | StateType.Hurt, player.stateMachine.currentState);
        Frames(12);
        Assert.Equal(StateType.Skill, player.stateMachine.currentState);
    }

    [Fact]
    public void An_effect_no_reaction_owns_ends_the_hurt_on_entry()
    {
        var player = Player();
        Frames(1);
        player.move(Vector3.UnitX, 1f);
        Hit(player, 1u << 5, 0.5f);
        Assert.Equal(0u, player.stateMachine!.currentState);   // move gave way, hurt found nothing to do
        Frames(1);
        Assert.Equal(StateType.Idle, player.stateMachine.currentState);
    }

    private static uint Reactions(StateHurt hurt) => ((FiniteStateMachine)hurt.hurtMachine!).currentState;

    private static void Hit(PlayerBehavior player, uint effect, float duration) =>
        player.characterEvent!.HitAction(1f, new HitEffectInfo { effect = effect, duration = duration, backDistance = 1f },
            Vector3.UnitX);
}
