/*
 * Checks which effects a player asks the EffectController to show, where they appear and under
 * what condition. Each test creates the controller, gives the player an effect template, triggers
 * the effect as an animation event or a bullet would, and then counts the entries in the
 * controller's mWatchList.
 */
using System.Numerics;
using Engine.Content;
using Engine.Core;
using Game.Controller;

namespace Norvale.Tests.Characters;

/// <summary>The muzzle and footstep effects the player's animation events and bullets ask for.</summary>
[Collection(WorldCollection.Name)]
public sealed class PlayerEffectTests : CharacterFixture
{
    [Theory]
    [InlineData(true, 1)]      // still moving 0.1 s later: a puff where the foot landed
    [InlineData(false, 0)]     // stopped meanwhile: none
    public void A_footstep_leaves_smoke_only_while_still_moving(bool keepMoving, int puffs)
    {
        var effects = new SceneObject("effects").AddComponent<EffectController>();
        var player = Player();
        player.footEffect = ObjectTemplate.Parse("{ \"name\": \"smoke\" }");
        var joystick = Joystick(player);
        Frames(1);
        joystick.InputExecute(1f, new Vector2(1, 0));
        Frames(3);
        var landed = player.Transform.Position;
        // The puff comes 0.1 s, or six frames, after this call; the 12 frames below leave ample
        // time for it, and releasing the joystick in between cancels it.
        player.smoke();
        if (!keepMoving) joystick.InputExecute(-1f, Vector2.Zero);
        Frames(12);
        Assert.Equal(puffs, effects.mWatchList.Count);
        if (puffs == 0) return;
        // The puff belongs where the foot came down, not where the player has moved to by the time
        // it appears.
        Assert.Equal(landed, effects.mWatchList[0].Transform.Position);
        Assert.True(player.Transform.Position.X > landed.X);
    }

    [Theory]
    [InlineData("fire", 1)]
    [InlineData("hit", 0)]
    public void Only_the_fire_effect_shows_the_muzzle_flash_at_the_fire_point(string effect, int flashes)
    {
        var effects = new SceneObject("effects").AddComponent<EffectController>();
        var player = Player();
        player.fireEffect = ObjectTemplate.Parse("{ \"name\": \"flash\" }");
        player.firePoint = new SceneObject("muzzle");
        // The player stands unrotated at the origin, so the muzzle's local position (0, 1, 0.5) is
        // also the world position expected of the flash.
        player.firePoint.Transform.SetParent(player.Transform, false);
        player.firePoint.Transform.LocalPosition = new Vector3(0, 1, 0.5f);
        ((Game.Event.IEffectShower)player).ShowEffect(effect);   // as the bullet controller asks for it
        Assert.Equal(flashes, effects.mWatchList.Count);
        if (flashes == 1) Assert.Equal(new Vector3(0, 1, 0.5f), effects.mWatchList[0].Transform.Position);
    }
}
