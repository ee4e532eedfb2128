/*
 * Checks LegacyAnimation, which plays clips by name without a controller. The tests parse clips
 * from JSON, start them by hand and step a world whose FixedStep is a simple fraction of the clip
 * length, so that positions, colours and event frames can be worked out exactly. The first test
 * carries one coin through play, natural end, cross-fade and stop, so its later checks depend on
 * the steps before them. The second drives a Lamp, which has a colour property but does not
 * implement IColorTarget.
 */
using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.Animation;

[Collection(WorldCollection.Name)]
public class LegacyAnimationTests
{
    [Fact]
    public void Named_clips_play_stop_at_their_end_and_cross_fade()
    {
        var world = new World();
        world.Clock.FixedStep = 0.125f;
        var coin = new SceneObject("coin");
        var log = coin.AddComponent<EventLog>();
        // Automatic play is off, so nothing moves until the explicit Play below.
        var anim = new LegacyAnimation { playAutomatically = false };
        coin.AddComponent(anim);
        anim.AddClip(AnimationClip.Parse("""
            {"name": "coin_up", "length": 0.5, "curves": [{"property": "localPosition.y", "keys": [[0, 0], [0.5, 1]]}],
             "events": [{"time": 0.5, "function": "OnHit", "stringParameter": "landed"}]}
            """));
        anim.AddClip(AnimationClip.Parse("""
            {"name": "coin", "loop": true, "curves": [{"property": "localPosition.y", "keys": [[0, 3], [1, 3]]}]}
            """));

        Assert.True(anim.Play("coin_up"));
        // An unknown name returns false and leaves the running clip alone, as the next checks
        // show.
        Assert.False(anim.Play("missing"));
        world.Step(0f);
        Assert.True(anim.IsPlaying("coin_up") && anim.isPlaying);
        // One step of 0.125 s is a quarter of the 0.5 s clip, which rises from 0 to 1.
        Assert.Equal(0.25f, coin.Transform.LocalPosition.Y);
        // Three more steps reach 0.5 s, where the clip ends, holds its last value and fires its
        // end event in frame 4.
        for (int i = 0; i < 3; i++) world.Step(0f);
        Assert.False(anim.isPlaying);
        Assert.Equal(1f, coin.Transform.LocalPosition.Y);
        Assert.Equal(new[] { "4:OnHit(landed)" }, log.Calls);

        anim.Play("coin_up");
        anim.CrossFade("coin", 0.5f);
        world.Step(0f);
        Assert.True(anim.IsPlaying("coin_up") && anim.IsPlaying("coin"));
        // After 0.125 s of a 0.5 s fade, coin has weight 0.25 at height 3 and coin_up has weight
        // 0.75 at height 0.25, giving 0.9375.
        Assert.Equal(0.25f * 3f + 0.75f * 0.25f, coin.Transform.LocalPosition.Y, 4);
        // Four more steps bring the fade to 0.625 s, past its end, so only the looping clip
        // remains.
        for (int i = 0; i < 4; i++) world.Step(0f);
        Assert.False(anim.IsPlaying("coin_up"));
        Assert.True(anim.IsPlaying("coin"));
        Assert.Equal(3f, coin.Transform.LocalPosition.Y, 4);
        anim.Stop();
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void Colour_curves_reach_components_that_only_have_a_colour_property()
    {
        var world = new World();
        world.Clock.FixedStep = 0.25f;
        var lamp = new SceneObject("lamp");
        var light = lamp.AddComponent<Lamp>();
        var anim = new LegacyAnimation();
        lamp.AddComponent(anim);
        anim.AddClip(AnimationClip.Parse("""{"name": "glow", "curves": [{"property": "color.g", "keys": [[0, 0], [1, 1]]}]}"""));
        Assert.True(anim.Play());
        world.Step(0f);
        // A quarter of the one-second curve gives green 0.25; red, blue and alpha keep the values
        // of the lamp's initial black.
        Assert.Equal(new Engine.Math.Color(0, 0.25f, 0, 1), light.Color);
    }
}
