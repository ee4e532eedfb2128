/*
 * Checks the animator's timing, blending, layers, conditions and warnings by stepping a world
 * frame by frame. Most tests take a ready-made world, animator, call log and root object from
 * Rig.Build and advance them with Rig.Frames. Log entries start with the frame on which the event
 * fired, so the expected strings fix the timing as well as the order. The condition test instead
 * parses a small controller of its own and takes a single step.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.Animation;

/// <summary>
/// xUnit does not run tests of the same collection in parallel with each other, so these never step
/// their worlds at the same time.
/// </summary>
[Collection(WorldCollection.Name)]
public class AnimatorTests
{
    /// <summary>
    /// Frame 1 only takes the transition, so on frame n the attack has played (n - 1)/60 s. That
    /// puts the hit at 0.25 s on frame 16, and the 0.5 s clip reaches its end on frame 31.
    /// </summary>
    [Fact]
    public void A_trigger_starts_the_attack_whose_events_fire_on_exact_frames_and_exit_time_returns_to_idle()
    {
        var (world, animator, log, root) = Rig.Build();
        animator.SetTrigger("attack");
        Rig.Frames(world, 1);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("atk") && info.IsName("Base Layer.atk") && !info.IsName("idle"));
        Assert.Equal((0.5f, false), (info.length, info.loop));

        Rig.Frames(world, 15); // frame 16: the attack has played 15/60 s = 0.25 s
        Assert.Equal(new[] { "2:OnBegin", "16:OnHit(slash)" }, log.Calls);
        Assert.Equal(45f, root.Transform.Find("Arm")!.LocalEulerAngles.Y, 3);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);

        Rig.Frames(world, 14); // frame 30: 29/60 s played, just short of the exit time
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("atk"));
        Rig.Frames(world, 1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Rig.Frames(world, 5); // the trigger was used up
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        // Still two entries, so neither event fired again on the way out of the attack or
        // afterwards.
        Assert.Equal(2, log.Calls.Count);
    }

    /// <summary>
    /// Play enters the state directly, without the frame a trigger spends on its transition. After
    /// 20 silent frames the first new frame is 21, and the hit at 0.25 s comes 15 frames into the
    /// clip, on frame 35. Events passed while firing was off are not delivered later.
    /// </summary>
    [Fact]
    public void Events_stay_silent_while_firing_is_off()
    {
        var (world, animator, log, _) = Rig.Build();
        animator.fireEvents = false;
        animator.Play("atk", 0, 0f);
        Rig.Frames(world, 20);
        Assert.Empty(log.Calls);
        animator.fireEvents = true;
        animator.Play("atk", 0, 0f);
        Rig.Frames(world, 20);
        Assert.Equal(new[] { "21:OnBegin", "35:OnHit(slash)" }, log.Calls);
    }

    [Fact]
    public void A_bool_transition_cross_fades_for_its_duration_at_the_speed_set_by_a_parameter()
    {
        var (world, animator, log, root) = Rig.Build();
        animator.SetFloat("pace", 0.5f);   // move plays at 2 × 0.5 = normal speed
        animator.SetBool("moving", true);
        Rig.Frames(world, 1);
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("move"));
        Rig.Frames(world, 15); // halfway: 15/60 s into move (x = 2.5), blended by half over idle (x = 0)
        Assert.Equal(1.25f, root.Transform.LocalPosition.X, 3);
        Rig.Frames(world, 15); // frame 31: the half-second fade is over
        Assert.False(animator.IsInTransition(0));
        var move = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(move.IsName("move"));
        // The reported speed is the state's own 2, without the factor 0.5 from the pace parameter.
        // Half a second at an effective speed of 1 in a clip of 1 s gives the normalized time 0.5.
        Assert.Equal((0.5f, true, 2f, 1f), (move.normalizedTime, move.loop, move.speed, move.length));
        Assert.Equal(new[] { "31:OnStep(0.5)" }, log.Calls);
        Assert.Equal(5f, root.Transform.LocalPosition.X, 3);

        // The way back has no fade: a single frame later idle is current and the position is
        // exactly 0, with nothing of move blended in.
        animator.SetBool("moving", false);
        Rig.Frames(world, 1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.Equal(0f, root.Transform.LocalPosition.X);
    }

    [Fact]
    public void Upper_layers_play_by_name_and_animate_colours_and_active_flags_of_children()
    {
        var (world, animator, log, root) = Rig.Build();
        var tint = root.Transform.Find("Body")!.SceneObject.GetComponent<Tint>()!;
        var fx = root.Transform.Find("Fx")!.SceneObject;
        // Switched off first, so that finding it active after one frame proves the clip turned it
        // on.
        fx.SetActive(false);
        // Layer 2 plays no state until told to, and reports an empty name rather than failing.
        Assert.Equal("", animator.GetCurrentAnimatorStateInfo(2).name);

        animator.Play("hit", 1, 0f);
        animator.Play("hit", 2, 0f);
        Rig.Frames(world, 1);
        // Green and blue at 1/12 after one frame fit a linear rise from 0 to 1 over 12 frames, or
        // 0.2 s. The white check below comes on frame 17, after that rise has ended.
        Assert.Equal(new Engine.Math.Color(1, 1f / 12f, 1f / 12f, 1), tint.Color);
        Assert.True(fx.ActiveSelf);
        Rig.Frames(world, 6); // 7/60 s: past the 0.1 s key
        Assert.False(fx.ActiveSelf);
        Assert.Equal(new[] { "6:OnHitEnd(2)" }, log.Calls);
        Rig.Frames(world, 10);
        Assert.Equal(Engine.Math.Color.White, tint.Color);
        // Normalized time goes on counting past the end of the clip instead of stopping at 1.
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).normalizedTime > 1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));

        // Without a layer, the first layer that has the state plays it; without a time, a playing state goes on.
        animator.Play("hit");
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).normalizedTime > 1f);
        // Layer -1 also searches for the layer that has the state, but the explicit time 0
        // restarts it there.
        animator.Play("hit", -1, 0f);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(1).normalizedTime);
        animator.CrossFadeInFixedTime("atk", 0.1f);
        Assert.True(animator.IsInTransition(0));
        // At speed 0 the fade's target state must not advance, so its time is still 0 after three
        // frames.
        animator.speed = 0f;
        Rig.Frames(world, 3);
        Assert.Equal(0f, animator.GetNextAnimatorStateInfo(0).normalizedTime);
    }

    /// <summary>
    /// The Int cases include a value equal to the threshold, which shows that Greater is strict;
    /// the Float cases test Less on either side of 0.5.
    /// </summary>
    [Theory]
    [InlineData("Int", "Greater", 2, 3, true)]
    [InlineData("Int", "Greater", 2, 2, false)]
    [InlineData("Int", "Equals", 2, 2, true)]
    [InlineData("Int", "NotEqual", 2, 2, false)]
    [InlineData("Float", "Less", 0.5, 0.25, true)]
    [InlineData("Float", "Less", 0.5, 0.75, false)]
    public void Number_conditions_compare_with_their_threshold(string type, string mode, float threshold, float value, bool moves)
    {
        // With two dollar signs only doubled braces are filled in, so single ones stay as JSON.
        // The threshold is formatted with the invariant culture because a comma decimal such as
        // 0,5 would break the JSON on some machines.
        var json = $$"""
            {"parameters": [{"name": "p", "type": "{{type}}"}], "layers": [{"states": [
              {"name": "a", "transitions": [{"to": "b", "conditions": [{"parameter": "p", "mode": "{{mode}}", "threshold": {{threshold.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}]}]},
              {"name": "b"}]}]}
            """;
        var world = new World();
        world.Clock.FixedStep = 1f / 60f;
        var animator = new SceneObject("x").AddComponent<Animator>();
        animator.controller = AnimatorController.Parse(json);
        if (type == "Int") animator.SetInteger("p", (int)value); else animator.SetFloat("p", value);
        // FixedStep sets how far the world advances, so a step with argument 0 still runs a frame,
        // and one frame is enough to take the transition.
        world.Step(0f);
        Assert.Equal(moves, animator.GetCurrentAnimatorStateInfo(0).IsName("b"));
    }

    [Fact]
    public void Unknown_states_and_parameters_warn_once_and_change_nothing()
    {
        var (world, animator, _, _) = Rig.Build();
        var sink = new MemoryLogSink();
        // Added after the rig is built, so its setup is not captured, and removed in the finally
        // block so a failing test does not leave it attached to the shared log.
        Log.AddSink(sink);
        try
        {
            animator.Play("fly");
            animator.SetBool("flying", true);
            animator.SetBool("flying", true);
            animator.SetFloat("moving", 1f);
            Rig.Frames(world, 1);
        }
        finally { Log.RemoveSink(sink); }
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        // Four bad calls give three warnings: one for the state 'fly', one for 'flying' although
        // it is set twice, and one for setting the Bool 'moving' as a Float.
        Assert.Equal(3, sink.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("Animator on 'hero'")));
        Assert.Contains(sink.Lines, l => l.Message.Contains("parameter 'moving' is a Bool, not a Float"));
    }
}
