/*
 * Steps a physics world with a hazard at the origin and places heroes in or out of its box, then
 * counts the hits their logs recorded. Each test creates the controller before the hazard, except
 * the one that shows what happens without it. Timing is simulated at 60 steps per second, so waits
 * are frame counts and not real time.
 */
using System.Numerics;
using Engine.Content;
using Engine.Core;
using Game.Controller;
using Game.Damage;
using Game.Event;

namespace Norvale.Tests.Damage;

/// <summary>Area hazards hit characters through real trigger contacts, under their timing and layer rules.</summary>
[Collection(WorldCollection.Name)]
public sealed class PassiveDamageObjectTests : DamageFixture
{
    /// <summary>
    /// The window opens after the delay and closes window seconds later: 0.5 + 2 = 2.5, so a touch
    /// at 2.4 hits and one at 2.6 does not. A negative window never closes, and a window of 0
    /// leaves no time to hit.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f, 0.4f, false)]
    [InlineData(0.5f, 2f, 0.6f, true)]
    [InlineData(0.5f, 2f, 2.4f, true)]
    [InlineData(0.5f, 2f, 2.6f, false)]
    [InlineData(0.5f, -1f, 0.4f, false)]
    [InlineData(0.5f, -1f, 30f, true)]
    [InlineData(0f, -1f, 0f, true)]
    [InlineData(0f, 0f, 0.1f, false)]
    public void Contacts_count_only_inside_the_validity_window(float delay, float window, float touchAt, bool hit)
    {
        Controller();
        // Without a cool-down, timing alone decides whether the single frame of contact counts.
        Hazard(cd: 0f, delay: delay, window: window);
        var hero = Hero("hero", Away);
        Seconds(touchAt);
        hero.Transform.Position = new Vector3(0.5f, 0, 0);
        Frames(1);
        Assert.Equal(hit ? 1 : 0, hero.Hurts.Count);
    }

    [Fact]
    public void A_hit_starts_a_cool_down_for_every_target_and_is_handled_once()
    {
        Controller();
        var hazard = Hazard(cd: 1f);
        var a = Hero("a", new Vector3(0.5f, 0, 0));
        Frames(1);
        Assert.Single(a.Hurts);   // registered at enable and at the first frame, yet one notification

        // The cool-down belongs to the hazard and not to the target, so b is refused although it
        // was never hit.
        var b = Hero("b", new Vector3(-0.5f, 0, 0));
        Seconds(0.5f);
        Assert.Empty(b.Hurts);
        Assert.Single(a.Hurts);

        Seconds(0.6f);
        // After 1.1 s the 1 s cool-down is over and one more hit lands. Which of the two heroes
        // gets it depends on contact order, so the sum is checked.
        Assert.Equal(2, a.Hurts.Count + b.Hurts.Count);
        Assert.True(hazard.IsLive);
    }

    [Fact]
    public void A_target_outside_the_hit_mask_is_never_hit_and_does_not_start_the_cool_down()
    {
        Controller();
        Hazard(cd: 1f);
        var enemy = Hero("enemy", new Vector3(0.5f, 0, 0), layer: 8);
        // The enemy touches the box for 0.2 s on layer 8 while the mask holds layer 9. Had that
        // started the 1 s cool-down, the hero's first frame would bring no hit.
        Seconds(0.2f);
        var hero = Hero("hero", new Vector3(-0.5f, 0, 0));
        Frames(1);
        Assert.Empty(enemy.Hurts);
        Assert.Single(hero.Hurts);
    }

    [Fact]
    public void Without_its_controller_the_object_never_becomes_live()
    {
        new SceneObject("other").AddComponent<DamageObjectController>();   // a base controller is not looked up
        var hazard = Hazard(cd: 0f);
        var hero = Hero("hero", new Vector3(0.5f, 0, 0));
        Seconds(1f);
        Assert.False(hazard.IsLive);
        Assert.Empty(hero.Hurts);
    }

    [Fact]
    public void Disabling_ends_the_hits_and_enabling_starts_a_fresh_window()
    {
        Controller();
        var hazard = Hazard(cd: 0f, delay: 0.5f);
        var hero = Hero("hero", new Vector3(0.5f, 0, 0));
        Seconds(1f);
        // The exact number of hits is not fixed here: with no cool-down it grows as long as
        // contact lasts, so later checks compare against this count.
        int before = hero.Hurts.Count;
        Assert.True(before > 0);

        hazard.Enabled = false;
        Seconds(0.5f);
        Assert.False(hazard.IsLive);
        Assert.Equal(before, hero.Hurts.Count);

        hazard.Enabled = true;
        Seconds(0.3f);                       // inside the new delay
        // Live and able to hit are different states: the object is live during its delay, yet
        // contacts do not count until 0.5 s have passed. The next wait brings the total to 0.8 s.
        Assert.True(hazard.IsLive);
        Assert.Equal(before, hero.Hurts.Count);
        Seconds(0.5f);
        Assert.True(hero.Hurts.Count > before);
    }

    [Fact]
    public void A_hit_delivers_the_first_read_effect_values_and_the_normal_towards_the_target()
    {
        Controller();
        var hazard = Hazard(cd: 0.5f);
        var hero = Hero("hero", new Vector3(0.6f, 0, 0.8f));
        Frames(1);
        // These changes come after the first hit. The second hit, once the 0.5 s cool-down has run
        // out, must still carry the old values, because they were read once and kept.
        hazard.effect = HitEffect.Frozon;
        hazard.duration = 9;
        hazard.backDistance = 9;
        Seconds(0.6f);

        Assert.Equal(2, hero.Hits.Count);
        Assert.All(hero.Hurts, h => Assert.Equal((5f, DamageType.Melee), h));
        foreach (var (hardAtk, info, normal) in hero.Hits)
        {
            Assert.Equal(2f, hardAtk);
            Assert.Equal((uint)HitEffect.HitBack, info.effect);
            Assert.Equal(0.3f, info.duration);
            Assert.Equal(1.5f, info.backDistance);
            // The hero's offset (0.6, 0, 0.8) has length 1, so the normal equals its position.
            Assert.True(Vector3.Distance(new Vector3(0.6f, 0, 0.8f), normal) < 1e-5f);
        }
    }

    [Fact]
    public void A_hazard_from_a_template_and_a_copy_of_it_each_hit_on_their_own()
    {
        Controller();
        // Mask 512 is 1 << 9, the hero layer. The template names no damage type, so hits arrive
        // with None.
        var template = ObjectTemplate.Parse("""
            { "name": "lava", "components": [
                { "type": "Game.Damage.PassiveDamageObject", "damage": 3, "hitMask": 512, "damageCdSeconds": 10, "valideDelay": 0.2 },
                { "type": "Game.Event.DamageEventBase" },
                { "type": "BoxCollider", "Size": [2, 2, 2], "IsTrigger": true } ] }
            """);
        var lava = template.Instantiate().GetComponent<PassiveDamageObject>()!;
        // The copy moves 10 units away so that each hero touches one hazard. With a 10 s cool-down
        // shared between them, one of the two would get no hit.
        var copy = Objects.Instantiate(lava.SceneObject).GetComponent<PassiveDamageObject>()!;
        copy.Transform.Position = new Vector3(10, 0, 0);
        var near = Hero("near", new Vector3(0.5f, 0, 0));
        var far = Hero("far", new Vector3(10.5f, 0, 0));
        Seconds(0.1f);
        Assert.Empty(near.Hurts);
        Seconds(0.2f);
        Assert.Equal([(3f, DamageType.None)], near.Hurts);
        Assert.Equal([(3f, DamageType.None)], far.Hurts);   // the copy's cool-down is its own
    }
}
