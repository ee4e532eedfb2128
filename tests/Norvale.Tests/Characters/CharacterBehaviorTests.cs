/*
 * Tests the plain character: how damage lowers its hit points, when its death is reported, how the
 * flying move steps, and who ignores damage. Characters come from the fixture fully awake, and
 * damage enters through their event hub, whose HurtAction reaches the behaviour that listens to
 * it. The flying test builds its own state machine around the character instead of using one the
 * character owns.
 */
using System.Numerics;
using Game.Character;
using Game.Damage;
using Game.UI;

namespace Norvale.Tests.Characters;

/// <summary>A plain character loses hit points without clamping and reports its death once.</summary>
[Collection(WorldCollection.Name)]
public sealed class CharacterBehaviorTests : CharacterFixture
{
    /// <summary>
    /// In the last row 12 damage takes 10 to -2 and reports the death; hp is then set to 5 and 6
    /// more takes it to -1, but no second death is reported.
    /// </summary>
    public static TheoryData<float[], float, int> Hurts => new()
    {
        // damages (NaN: hp raised back to 5), final hp, deaths reported
        { [4], 6, 0 },
        { [10], 0, 1 },
        { [4, 8], -2, 1 },
        { [12, float.NaN, 6], -1, 1 },
    };

    [Theory, MemberData(nameof(Hurts))]
    public void Hurts_lower_hp_and_death_is_reported_once(float[] damages, float hp, int deaths)
    {
        var enemy = Character<CharacterBehavior>("grunt", Vector3.Zero, hp: 10);
        int died = 0;
        enemy.characterEvent!.OnDead += c => { Assert.Same(enemy, c); died++; };
        foreach (var d in damages)
            if (float.IsNaN(d)) enemy.data!.hp = 5;
            else enemy.characterEvent.HurtAction(d, DamageType.Melee);
        Assert.Equal(hp, enemy.data!.hp);
        Assert.Equal(deaths, died);
        Assert.Equal(hp, ((IBloodBarOwner)enemy.data).hp);
    }

    [Fact]
    public void A_flying_move_steps_a_fixed_distance_toward_a_point_inside_the_arena()
    {
        var bat = Character<CharacterBehavior>("bat", new Vector3(0, 3, 0));
        var machine = new Game.FSM.FiniteStateMachine(bat, StateType.None);
        var fly = new StateMoveFly();
        machine.AddState(fly);
        machine.SetState(StateType.Move, [Vector3.UnitZ, 1f]);
        var goal = fly.targetPosition;
        Assert.InRange(goal.X, -2.52f, 2.52f);
        Assert.InRange(goal.Z, 1f, 18.2f);
        // The heading is taken before the update, since the step changes the position it is
        // measured from.
        var unit = Vector3.Normalize(goal - bat.Transform.Position);
        machine.Update(0.5f);                   // the step does not depend on the frame time
        var p = bat.Transform.Position;
        Assert.Equal(3f, p.Y);                  // the height part of the heading is dropped, not redistributed
        Assert.Equal(unit.X * 2.1f / 60f, p.X, 5);
        Assert.Equal(unit.Z * 2.1f / 60f, p.Z, 5);
    }

    [Fact]
    public void The_player_ignores_damage_and_a_destroyed_character_no_longer_listens()
    {
        var player = Player();
        player.characterEvent!.HurtAction(50, DamageType.Melee);
        Assert.Equal(10, player.data!.hp);

        var enemy = Character<CharacterBehavior>("grunt", Vector3.Zero, hp: 10);
        var hub = enemy.characterEvent!;
        // Just the behaviour component is destroyed. Its object, hub and data live on, so the hub
        // can still be called and the unchanged hp read.
        Engine.Core.EngineObject.DestroyImmediate(enemy);
        hub.HurtAction(4, DamageType.Melee);
        Assert.Equal(10, hub.GetComponent<CharacterDataBase>()!.hp);
    }
}
