/*
 * Shows how a sequence places tweens, gaps and callbacks on a single timeline and plays them as
 * one unit. Each test builds the sequence first and then steps a world by hand, since a sequence
 * can only be extended until it starts. Sampled values are compared with whole expected tracks, so
 * a part that starts early, late or from the wrong value shows up at its own index.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tween;

namespace Engine.Tests.Tween;

[Collection(WorldCollection.Name)]
public class SequenceTests
{
    [Fact]
    public void Append_join_insert_intervals_and_callbacks_run_on_one_timeline()
    {
        var world = new World();
        world.Clock.FixedStep = 0.25f;
        var t = new SceneObject("box").Transform;
        float alpha = 0f;
        var calls = new List<string>();
        // PrependInterval comes last and shifts all that is already placed, which is why the
        // Insert at 0.25 runs from 0.75.
        var seq = Tweens.Sequence()
            .Append(t.DOMoveX(2f, 1f).SetEase(Ease.Linear))            // 0.5 .. 1.5 after the prepend
            .Join(t.DOScale(2f, 0.5f).SetEase(Ease.Linear))            // 0.5 .. 1.0
            .AppendInterval(0.5f)                                       // 1.5 .. 2.0
            .AppendCallback(() => calls.Add($"cb x={t.Position.X}"))   // at 2.0
            .Append(t.DOMoveX(0f, 0.5f).SetEase(Ease.Linear))          // 2.0 .. 2.5, starts from x = 2
            .Insert(0.25f, Tweens.To(() => alpha, v => alpha = v, 1f, 0.5f).SetEase(Ease.Linear)) // 0.75 .. 1.25
            .PrependInterval(0.5f)
            .OnComplete(() => calls.Add("done"));
        // 0.5 prepended + 1 + 0.5 + 0.5; the joined and inserted tweens lie inside that span and
        // add nothing.
        Assert.Equal(2.5f, seq.Duration);

        var x = new List<float>();
        var s = new List<float>();
        var a = new List<float>();
        for (int i = 0; i < 11; i++)
        {
            world.Step(0f);
            x.Add(t.Position.X);
            s.Add(t.LocalScale.X);
            a.Add(alpha);
        }
        // Sample i is taken at (i + 1) * 0.25: index 2 is 0.75, a quarter into the first move, so
        // x = 0.5. The eleventh sample lies past the end and must not change.
        Assert.Equal(new[] { 0f, 0f, 0.5f, 1f, 1.5f, 2f, 2f, 2f, 1f, 0f, 0f }, x.ToArray());
        Assert.Equal(new[] { 1f, 1f, 1.5f, 2f, 2f, 2f, 2f, 2f, 2f, 2f, 2f }, s.ToArray());
        Assert.Equal(new[] { 0f, 0f, 0f, 0.5f, 1f, 1f, 1f, 1f, 1f, 1f, 1f }, a.ToArray());
        // At 2.0 the callback still sees x = 2, before the second move pulls it back.
        Assert.Equal(new[] { "cb x=2", "done" }, calls);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_looping_sequence_replays_from_the_values_it_first_started_with()
    {
        var world = new World();
        world.Clock.FixedStep = 0.25f;
        var t = new SceneObject("s").Transform;
        int callbacks = 0;
        var seq = Tweens.Sequence()
            .AppendCallback(() => callbacks++)
            .Append(t.DOMove(new Vector3(1, 0, 0), 0.25f).SetEase(Ease.Linear))
            .Append(t.DOMove(new Vector3(1, 1, 0), 0.25f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Restart);
        var seen = new List<Vector3>();
        for (int i = 0; i < 5; i++) { world.Step(0f); seen.Add(t.Position); }
        // Each move fills one step, so a loop takes two. The third sample has y back at 0, and the
        // fifth comes after both loops.
        Assert.Equal(new[] { new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(1, 1, 0) }, seen.ToArray());
        Assert.Equal(2, callbacks);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Sequences_refuse_misuse_with_clear_messages()
    {
        var world = new World();
        world.Clock.FixedStep = 0.1f;
        float f = 0f;
        var tw = Tweens.To(() => f, v => f = v, 1f, 1f);
        var seq = Tweens.Sequence().Append(tw);
        Assert.Contains("already in a sequence", Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(tw)).Message);
        Assert.Contains("before adding the tween to a sequence", Assert.Throws<InvalidOperationException>(() => tw.SetDelay(1f)).Message);
        // One step is enough to start the sequence, and from then on its timeline is closed to
        // additions.
        world.Step(0f);
        Assert.Contains("has started", Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f)).Message);
        seq.Kill();
        // The sequence owns its tweens, so killing it ends them too.
        Assert.False(tw.IsActive);
    }
}
