using System.Numerics;
using Game.Character;
using Game.Damage;
using Game.UI;

namespace Norvale.Tests.Characters;

/// <summary>A plain character loses hit points without clamping and reports its death once.</summary>
public sealed class CharacterBehaviorTests : CharacterFixture
{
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
    public void The_player_ignores_damage_and_a_destroyed_character_no_longer_listens()
    {
        var player = Player();
        player.characterEvent!.HurtAction(50, DamageType.Melee);
        Assert.Equal(10, player.data!.hp);

        var enemy = Character<CharacterBehavior>("grunt", Vector3.Zero, hp: 10);
        var hub = enemy.characterEvent!;
        Engine.Core.EngineObject.DestroyImmediate(enemy);
        hub.HurtAction(4, DamageType.Melee);
        Assert.Equal(10, hub.GetComponent<CharacterDataBase>()!.hp);
    }
}
