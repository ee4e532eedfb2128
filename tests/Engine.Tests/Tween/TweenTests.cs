/*
 * Covers the behaviour of single tweens: loops, delays, relative ends, pausing, completion,
 * killing, and the ready-made moves, rotations, shakes, jumps and fades. Each test makes a world
 * with a known fixed step, creates tweens, and then advances time by counted steps, so that
 * expected values can be worked out by hand. Step sizes are mostly fractions such as 0.25 that
 * floats hold exactly, which is why many assertions compare without a tolerance. Tween calls take
 * no world, yet the tweens advance with the one just built, so NewWorld has to come first.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tween;

namespace Engine.Tests.Tween;

public class TweenTests
{
    /// <summary>
    /// The step decides how many samples a tween gets: a duration of 0.5 with a step of 0.25 shows
    /// its middle and its end.
    /// </summary>
    private static World NewWorld(float step = 0.1f)
    {
        var world = new World();
        world.Clock.FixedStep = step;
        return world;
    }

    /// <summary>
    /// Each call advances the tweens by one fixed step even though it passes zero, so n steps equal
    /// n * FixedStep seconds of scaled time.
    /// </summary>
    private static void Steps(World world, int n)
    {
        for (int i = 0; i < n; i++) world.Step(0f);
    }

    [Theory]
    [InlineData(LoopType.Restart, new[] { 5f, 10f, 5f, 10f, 10f })]
    [InlineData(LoopType.Yoyo, new[] { 5f, 10f, 5f, 0f, 0f })]
    [InlineData(LoopType.Incremental, new[] { 5f, 10f, 15f, 20f, 20f })]
    public void Loops_repeat_as_their_type_says_and_report_each_loop(LoopType type, float[] expected)
    {
        // Two samples per loop: Yoyo turns back after 10 and gives 5, 0, while Incremental starts
        // its second loop at 10 and gives 15, 20. The fifth sample shows that a finished tween
        // writes nothing more.
        var world = NewWorld(0.25f);
        float x = 0f;
        int starts = 0, steps = 0, completes = 0, kills = 0;
        var tween = Tweens.To(() => x, v => x = v, 10f, 0.5f).SetEase(Ease.Linear).SetLoops(2, type)
            .OnStart(() => starts++).OnStepComplete(() => steps++).OnComplete(() => completes++).OnKill(() => kills++);
        var seen = new List<float>();
        for (int i = 0; i < expected.Length; i++) { world.Step(0f); seen.Add(x); }
        Assert.Equal(expected, seen.ToArray());
        // Both loop ends are reported, the last one included, but the tween completes once, and
        // auto-kill then fires OnKill.
        Assert.Equal((1, 2, 1, 1), (starts, steps, completes, kills));
        Assert.False(tween.IsActive);
    }

    // Frames inside a loop take a short way (no callbacks are due); a tween with an update callback
    // always takes the full one. Both must show the same values and report the same loops on every frame.
    [Theory]
    [InlineData(LoopType.Yoyo, Ease.OutQuad, -1, 0f, false, false)]
    [InlineData(LoopType.Restart, Ease.InOutSine, 3, 0.07f, false, false)]
    [InlineData(LoopType.Incremental, Ease.Linear, 4, 0f, true, false)]
    [InlineData(LoopType.Yoyo, Ease.OutBack, 5, 0.2f, true, false)]
    [InlineData(LoopType.Yoyo, Ease.OutQuad, -1, 0f, false, true)]
    [InlineData(LoopType.Restart, Ease.Linear, 3, 0f, true, true)]
    public void A_plain_move_shows_what_a_move_with_every_callback_shows_on_every_frame(LoopType type, Ease ease, int loops, float delay, bool local, bool snapping)
    {
        var world = NewWorld(1f / 60f);
        var parent = new SceneObject("parent");
        // A shifted and turned parent makes world and local positions differ, so a mix-up between
        // DOMove and DOLocalMove cannot go unnoticed.
        parent.Transform.Position = new Vector3(3, 0, -2);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 0.7f);
        Transform Make(string name)
        {
            var t = new SceneObject(name).Transform;
            t.SetParent(parent.Transform, false);
            t.LocalPosition = new Vector3(1, 2, 3);
            return t;
        }
        var plain = Make("plain");
        var watched = Make("watched");
        var end = new Vector3(-4, 5, 0.5f);
        Tweener<Vector3> Move(Transform t) => local ? t.DOLocalMove(end, 0.37f, snapping) : t.DOMove(end, 0.37f, snapping);
        int plainSteps = 0, watchedSteps = 0, updates = 0;
        // The two moves differ only in OnUpdate on the second; both count their loops, so loop
        // reports can be compared too.
        var a = Move(plain).SetEase(ease).SetLoops(loops, type).SetDelay(delay).OnStepComplete(() => plainSteps++);
        var b = Move(watched).SetEase(ease).SetLoops(loops, type).SetDelay(delay).OnStepComplete(() => watchedSteps++).OnUpdate(() => updates++);
        for (int f = 0; f < 200; f++)
        {
            world.Step(0f);
            Assert.Equal(watched.LocalPosition, plain.LocalPosition);
            Assert.Equal(watchedSteps, plainSteps);
            Assert.Equal(b.IsActive, a.IsActive);
            Assert.Equal(b.Elapsed, a.Elapsed);
            // Before the delay ends the object stands where it was put, so whole units are only
            // expected once the tween has started.
            if (snapping && a.HasStarted)
            {
                var moved = local ? plain.LocalPosition : plain.Position;
                // A snapped world position is stored through the rotated parent and read back, so
                // it may miss the whole number by a rounding error.
                Assert.True(Vector3.Distance(moved, Vector3.Round(moved)) < 1e-3f, $"frame {f}: a snapping move stands at {moved}");
            }
        }
        // Keeps the comparison from passing on two tweens that never move. The 200 frames last
        // about 3.3 seconds; the shortest row, three loops of 0.37, needs 1.11 and reaches exactly
        // the three loop ends asked for below.
        Assert.True(updates > 20, $"only {updates} frames moved");
        Assert.True(plainSteps >= 3, $"only {plainSteps} loops ended");
    }

    [Fact]
    public void Delay_relative_from_and_autokill_off()
    {
        var world = NewWorld(0.25f);
        var obj = new SceneObject("a");
        obj.Transform.Position = new Vector3(1, 0, 0);
        // The relative end is 1 + 2 = 3. The delay takes two steps, so the second step still shows
        // 1, the third 2 and the fourth 3.
        var tw = obj.Transform.DOMoveX(2f, 0.5f).SetRelative().SetDelay(0.5f).SetEase(Ease.Linear).SetAutoKill(false);
        Steps(world, 1);
        Assert.False(tw.HasStarted);
        Steps(world, 1);
        Assert.Equal(1f, obj.Transform.Position.X);
        Steps(world, 1);
        Assert.Equal(2f, obj.Transform.Position.X, 4);
        Steps(world, 1);
        Assert.Equal(3f, obj.Transform.Position.X, 4);
        Steps(world, 3);
        // With auto-kill off a finished tween stays active, which is what makes the Restart below
        // possible.
        Assert.True(tw.IsActive && tw.IsComplete && !tw.IsPlaying);

        // Restart puts the object back at 1 at once, without waiting for a step; skipping the
        // delay lets the very next step reach 2.
        tw.Restart(includeDelay: false);
        Assert.Equal(1f, obj.Transform.Position.X, 4);
        Steps(world, 1);
        Assert.Equal(2f, obj.Transform.Position.X, 4);

        float f = 0f;
        Tweens.To(() => f, v => f = v, 8f, 0.5f).From().SetEase(Ease.Linear);
        Steps(world, 1);
        Assert.Equal(4f, f, 4);
    }

    [Fact]
    public void Blendable_moves_add_up_and_rotations_take_the_short_way()
    {
        var world = NewWorld(0.25f);
        var t = new SceneObject("coin").Transform;
        t.DOBlendableMoveBy(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear);
        t.DOBlendableMoveBy(new Vector3(0, 0, 2), 0.5f).SetEase(Ease.Linear);
        Steps(world, 1);
        // Each tween adds only its own share: a quarter of 4 on X and half of 2 on Z. Two plain
        // moves would overwrite each other.
        Assert.Equal(new Vector3(1, 0, 1), t.Position);
        Steps(world, 3);
        Assert.True(Vector3.Distance(new Vector3(4, 0, 2), t.Position) < 1e-4f);

        t.EulerAngles = new Vector3(0, 350, 0);
        // From 350 to 10 the short way is 20 degrees through 360, so halfway stands at 0; the long
        // way would stand at 180.
        t.DORotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        Steps(world, 2);
        // DeltaAngle treats 0 and 360 as the same angle, whichever of them the rotation reads back
        // as.
        Assert.Equal(0f, Engine.Math.MathUtil.DeltaAngle(0f, t.EulerAngles.Y), 2);
        t.DOScale(3f, 0.5f).SetEase(Ease.Linear);
        Steps(world, 2);
        Assert.Equal(new Vector3(3), t.LocalScale);
    }

    [Fact]
    public void A_shake_moves_the_object_and_puts_it_back_at_the_end()
    {
        var world = NewWorld(1f / 60f);
        var cam = new SceneObject("cam").Transform;
        cam.LocalPosition = new Vector3(0, 10, -15);
        var start = cam.LocalPosition;
        bool done = false;
        var shake = cam.DOShakePosition(0.1f, new Vector3(0.3f), 10, 90f, false, true).OnComplete(() => done = true);
        float maxOffset = 0f;
        // The shake ends itself through auto-kill, so the loop needs no frame count.
        while (shake.IsActive)
        {
            world.Step(0f);
            maxOffset = MathF.Max(maxOffset, Vector3.Distance(cam.LocalPosition, start));
            // With 0.3 on each of three axes the farthest corner is 0.3 * sqrt(3), about 0.52,
            // away.
            Assert.True(Vector3.Distance(cam.LocalPosition, start) <= 0.3f * MathF.Sqrt(3f) + 1e-4f);
        }
        Assert.True(done);
        // A shake that did nothing would pass the upper bound, so a lower one is needed as well.
        Assert.True(maxOffset > 0.05f);
        Assert.Equal(start, cam.LocalPosition);

        var punch = cam.DOPunchPosition(new Vector3(0, 1, 0), 0.3f);
        // 30 frames are half a second, longer than the punch of 0.3.
        Steps(world, 30);
        Assert.False(punch.IsActive);
        Assert.Equal(start, cam.LocalPosition);
    }

    [Fact]
    public void A_jump_arcs_and_lands_on_the_end()
    {
        var world = NewWorld(0.125f);
        var t = new SceneObject("j").Transform;
        // Two jumps of height 2 share one second: at 0.25 the first is at its top with x = 1, at
        // 0.5 it touches the ground, and at 1 the second lands on the end.
        t.DOJump(new Vector3(4, 0, 0), 2f, 2, 1f).SetEase(Ease.Linear);
        Steps(world, 2);
        Assert.Equal(new Vector3(1, 2, 0), t.Position);
        Steps(world, 2);
        Assert.True(MathF.Abs(t.Position.Y) < 1e-5f);
        Steps(world, 4);
        Assert.Equal(new Vector3(4, 0, 0), t.Position);
    }

    [Fact]
    public void Kill_by_target_or_id_and_a_destroyed_target_ends_its_tweens()
    {
        var world = NewWorld(0.1f);
        var obj = new SceneObject("a");
        var moved = obj.Transform.DOMove(new Vector3(10, 0, 0), 1f);
        float f = 0f;
        int kills = 0;
        var byId = Tweens.To(() => f, v => f = v, 1f, 1f).SetId("fade").OnKill(() => kills++);
        Steps(world, 1);
        Assert.True(Tweens.IsTweening(obj.Transform));
        // Kill returns how many tweens it ended, here the one carrying this id; the move is left
        // running for DOKill.
        Assert.Equal(1, Tweens.Kill("fade"));
        Assert.Equal(1, kills);
        // Completing first puts the object on its end value, though only a tenth of the time has
        // passed.
        Assert.Equal(1, obj.Transform.DOKill(complete: true));
        Assert.Equal(new Vector3(10, 0, 0), obj.Transform.Position);
        Assert.False(moved.IsActive);

        int updates = 0;
        var later = obj.Transform.DOMove(Vector3.Zero, 1f).OnUpdate(() => updates++);
        Steps(world, 1);
        EngineObject.DestroyImmediate(obj);
        Steps(world, 2);
        Assert.False(later.IsActive);
        // The single update comes from the step before the destruction; no callback may run for a
        // target that is gone.
        Assert.Equal(1, updates);
        Assert.Equal(0, world.GetSystem<TweenSystem>().ActiveCount);
    }

    [Fact]
    public void Unscaled_tweens_ignore_the_time_scale_and_paused_ones_wait()
    {
        var world = NewWorld(0.25f);
        world.Clock.TimeScale = 0f;
        float a = 0f, b = 0f;
        Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        var paused = Tweens.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear);
        // Two unscaled steps of 0.25 bring a to 0.5, while b stands still at time scale 0.
        Steps(world, 2);
        Assert.Equal((0.5f, 0f), (a, b));
        world.Clock.TimeScale = 1f;
        paused.Pause();
        // Time runs normally again, so only the pause can hold b at 0 here.
        Steps(world, 1);
        Assert.False(paused.IsPlaying);
        Assert.Equal(0f, b);
        paused.Play();
        Steps(world, 1);
        Assert.Equal(0.25f, b);
        // Complete writes the end value at once, with no step between, and auto-kill then ends the
        // tween.
        paused.Complete();
        Assert.Equal(1f, b);
        Assert.False(paused.IsActive);
    }

    [Fact]
    public void Volume_fades_are_linear_and_stay_within_range()
    {
        var world = NewWorld(0.25f);
        var source = new SceneObject("music").AddComponent<Engine.Audio.AudioSource>();
        source.Volume = 1f;
        var fade = source.DOFade(0f, 1f);
        Steps(world, 1);
        // No ease is set on this fade, so 0.75 after a quarter shows that it is linear by default.
        Assert.Equal(0.75f, source.Volume, 4);
        Assert.True(Tweens.IsTweening(source));
        Steps(world, 3);
        Assert.Equal(0f, source.Volume);
        Assert.False(fade.IsActive);
    }

    // A push kills the push before it on every hit: killing a target's tweens, or finding none, makes no
    // garbage, and a tween killed from another's kill callback is still killed.
    [Fact]
    public void Killing_by_target_allocates_nothing_and_may_be_called_from_a_kill_callback()
    {
        var world = NewWorld();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        float x = 0f, y = 0f;
        // Calls once before measuring, so that one-time costs of the first calls are not counted.
        for (int i = 0; i < 3; i++) Tweens.Kill(a);
        // The counter covers the current thread only, so allocations by tests on other threads do
        // not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int killed = 0;
        for (int i = 0; i < 100; i++) killed += Tweens.Kill(a);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, killed);

        var other = Tweens.To(() => y, v => y = v, 1f, 1f).SetTarget(b);
        Tweens.To(() => x, v => x = v, 1f, 1f).SetTarget(a).OnKill(() => Tweens.Kill(b));
        // The callback kills b's tween while this call is still running; the result counts only
        // the tween that targets a.
        Assert.Equal(1, Tweens.Kill(a));
        Assert.False(other.IsActive);
        // Had the nested kill been lost, y would have moved off 0 during these steps.
        Steps(world, 2);
        Assert.Equal(0f, y);
    }
}
