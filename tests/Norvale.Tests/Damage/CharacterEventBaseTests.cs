using System.Numerics;
using Engine.Core;
using Game.Event;

namespace Norvale.Tests.Damage;

/// <summary>A character's hub carries its own speeds and itself on its movement and death events.</summary>
[Collection(WorldCollection.Name)]
public sealed class CharacterEventBaseTests : DamageFixture
{
    private sealed class Numbers : Component, ICharacterData
    {
        public float GetMoveSpeed => 4.5f;
        public float GetTurnSpeed => 720f;
    }

    private sealed class Body : Component, ICharacter;

    [Fact]
    public void Movement_turning_firing_and_death_carry_the_characters_values()
    {
        var obj = new SceneObject("hero");
        obj.AddComponent<Numbers>();
        var body = obj.AddComponent<Body>();
        var hub = obj.AddComponent<CharacterEventBase>();
        var seen = new List<string>();
        hub.OnMove += (d, s) => seen.Add($"move {d.X} {s}");
        hub.OnStopMove += () => seen.Add("stop");
        hub.OnTurn += (d, s) => seen.Add($"turn {d.Z} {s}");
        hub.OnFire += (c, id) => seen.Add($"fire {c.SceneObject.Name} {id}");
        hub.OnDead += c => seen.Add($"dead {ReferenceEquals(c, body)}");

        // The callers pass only a direction; 4.5 and 720 in the expected list come from Numbers.
        // One shared list also proves the order of the events.
        hub.MoveAction(Vector3.UnitX);
        hub.StopMove();
        hub.TurnAction(Vector3.UnitZ);
        hub.FireAction(body, 7);
        hub.Die();
        Assert.Equal(["move 1 4.5", "stop", "turn 1 720", "fire hero 7", "dead True"], seen);
    }

    [Fact]
    public void Moving_a_character_without_numbers_fails_with_its_name()
    {
        var hub = new SceneObject("ghost").AddComponent<CharacterEventBase>();
        hub.MoveAction(Vector3.UnitX);   // nobody listens: nothing to carry
        // An empty handler is enough to make the hub look up the move speed, which this object
        // cannot supply.
        hub.OnMove += (_, _) => { };
        var e = Assert.Throws<InvalidOperationException>(() => hub.MoveAction(Vector3.UnitX));
        Assert.Contains("'ghost'", e.Message);
    }
}
