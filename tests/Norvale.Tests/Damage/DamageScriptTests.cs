/*
 * Runs Lua against a live scene: the script finds the hazard by name and changes its fields, and a
 * later trigger contact shows that the new values are delivered.
 */
using System.Numerics;
using Engine.Lua;
using Game.Damage;
using Game.Event;

namespace Norvale.Tests.Damage;

/// <summary>Scripts tune the damage objects of a scene.</summary>
[Collection(WorldCollection.Name)]
public sealed class DamageScriptTests : DamageFixture
{
    private readonly LuaHost _host = GameLua.CreateHost(null, []);

    public override void Dispose()
    {
        _host.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_script_sets_the_damage_that_later_hits_deliver()
    {
        Controller();
        Hazard(cd: 5f);
        // The hero waits out of reach so that no hit happens before the script has run. The 5 s
        // cool-down then limits the two frames to one hit.
        var hero = Hero("hero", Away);
        _host.State.DoString("""
            local spikes = Engine.Core.SceneObject.Find("spikes")
            local hazard = spikes:GetComponent("PassiveDamageObject")
            hazard.damage = 12
            hazard.damageType = Game.Damage.DamageType.Ranged
            """);
        hero.Transform.Position = Vector3.Zero;
        Frames(2);
        Assert.Equal((12f, DamageType.Ranged), Assert.Single(hero.Hurts));
        Assert.Equal(12.0, _host.State.DoString<double>("return Engine.Core.SceneObject.Find('spikes'):GetComponent('PassiveDamageObject').GetDamage"));
    }
}
