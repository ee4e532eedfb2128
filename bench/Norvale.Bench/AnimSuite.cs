/*
 * Measures tweens and animators together and then each alone, so the combined cost can be split.
 * Measure builds a new world and one set of transforms, which the engine and the nested Floor then
 * write in turn: first untimed for at least a second, then in alternating timed rounds whose
 * medians become the result. Both sides take Dt as their frame step. The comparison holds only
 * while the easing, loop mode and curves handed to the engine match the arithmetic written out in
 * Floor.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Math;
using Engine.Tween;

namespace Norvale.Bench;

/// <summary>
/// 1000 running tweens and 200 animators per frame through the world's loop, against the floor: the same
/// eased moves and keyframe sampling written as plain loops over the same transforms.
/// </summary>
public sealed class AnimSuite : IBenchSuite
{
    public string Name => "anim";

    private const int TweenCount = 1000;
    private const int AnimatorCount = 200;
    private const int Frames = 600;
    private const int Rounds = 5;
    private const float Dt = 1f / 60f;
    private const float TweenDuration = 2f;

    /// <summary>
    /// Floor reads curve 0 as positions and curve 1 as Euler angles in degrees, so the order of
    /// these two entries matters. Each key is a time followed by x, y and z.
    /// </summary>
    private const string Controller = """
    {"layers": [{"states": [{"name": "walk", "clip": {"length": 1, "loop": true, "curves": [
      {"property": "localPosition", "keys": [[0, 0, 0, 0], [0.25, 0, 0.2, 0.1], [0.5, 0, 0, 0.2], [0.75, 0, 0.2, 0.1], [1, 0, 0, 0]]},
      {"property": "localEulerAngles", "keys": [[0, 0, 0, 0], [0.25, 10, 20, 0], [0.5, 0, 40, 0], [0.75, -10, 20, 0], [1, 0, 0, 0]]}
    ]}}]}]}
    """;

    public IEnumerable<BenchResult> Run()
    {
        yield return Measure("1000-tweens+200-animators", TweenCount, AnimatorCount);
        yield return Measure("1000-tweens", TweenCount, 0);
        yield return Measure("200-animators", 0, AnimatorCount);
    }

    private static BenchResult Measure(string name, int tweenCount, int animatorCount)
    {
        var world = new World();
        world.Clock.FixedStep = Dt;
        // The fixed seed gives the same start and end points on every run, so results can be
        // compared between runs.
        var rng = new Random(7);

        var movers = new Transform[tweenCount];
        var starts = new Vector3[tweenCount];
        var ends = new Vector3[tweenCount];
        for (int i = 0; i < tweenCount; i++)
        {
            movers[i] = new SceneObject("t" + i).Transform;
            starts[i] = new Vector3(rng.NextSingle() * 10, 0, rng.NextSingle() * 10);
            ends[i] = starts[i] + new Vector3(rng.NextSingle() * 4 - 2, 1, rng.NextSingle() * 4 - 2);
            movers[i].Position = starts[i];
            // Floor.Frame repeats this motion by hand; a change of ease, duration or loop type
            // here needs the same change there.
            movers[i].DOMove(ends[i], TweenDuration).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
        }

        var controller = AnimatorController.Parse(Controller, "walker");
        var clip = controller.Layers[0].States[0].Clip!;
        var walkers = new Transform[animatorCount];
        for (int i = 0; i < animatorCount; i++)
        {
            var obj = new SceneObject("a" + i);
            obj.AddComponent<Animator>().controller = controller;
            walkers[i] = obj.Transform;
        }

        var floor = new Floor(movers, starts, ends, walkers, clip);
        var warm = Stopwatch.StartNew();
        // The warm-up runs both paths, so neither enters its timed rounds cold.
        while (warm.Elapsed.TotalSeconds < 1)
        {
            world.Step(0);
            world.EndFrame();
            floor.Frame();
        }

        var ours = new List<double>();
        var plain = new List<double>();
        var sw = new Stopwatch();
        for (int r = 0; r < Rounds; r++)
        {
            sw.Restart();
            for (int f = 0; f < Frames; f++)
            {
                world.Step(0);
                world.EndFrame();
            }
            ours.Add(sw.Elapsed.TotalMicroseconds / Frames);
            sw.Restart();
            // The floor keeps its own clocks, so writing over the transforms the engine has just
            // moved does not disturb its progress.
            for (int f = 0; f < Frames; f++) floor.Frame();
            plain.Add(sw.Elapsed.TotalMicroseconds / Frames);
        }
        world.Shutdown();
        string goal = tweenCount > 0 && animatorCount > 0 ? "within 3x of the floor"
            : tweenCount > 0 ? "within 2x of the floor" : "breakdown of the combined line";
        return new BenchResult(name, Median(ours), "us/frame", Median(plain), "us/frame", goal);
    }

    private static double Median(List<double> xs)
    {
        xs.Sort();
        // Sorts the caller's list in place; with five rounds this picks index 2, the true middle.
        return xs[xs.Count / 2];
    }

    /// <summary>The same work as plainly as it can be written: per object, a ping-pong eased lerp or linear key sampling.</summary>
    private sealed class Floor(Transform[] movers, Vector3[] starts, Vector3[] ends, Transform[] walkers, AnimationClip clip)
    {
        private readonly float[] _elapsed = new float[movers.Length];
        private readonly float[] _clipTime = new float[walkers.Length];
        private readonly float[] _posTimes = clip.Curves[0].Times, _pos = clip.Curves[0].Values;
        private readonly float[] _rotTimes = clip.Curves[1].Times, _rot = clip.Curves[1].Values;

        public void Frame()
        {
            for (int i = 0; i < movers.Length; i++)
            {
                float cycle = (_elapsed[i] += Dt) / TweenDuration;
                int loop = (int)cycle;
                float p = cycle - loop;
                // Odd passes run backwards, which makes the yoyo. At 3 s the cycle is 1.5, so loop
                // is 1 and p becomes 1 - 0.5 = 0.5; the ease p * (2 - p) then gives 0.75 of the
                // way.
                if ((loop & 1) == 1) p = 1 - p;
                movers[i].Position = Vector3.Lerp(starts[i], ends[i], p * (2 - p));
            }
            for (int i = 0; i < walkers.Length; i++)
            {
                // The remainder wraps the growing time into the clip's length, as its loop flag
                // asks: 1.3 s in a 1 s clip samples at 0.3.
                float local = (_clipTime[i] += Dt) % clip.Length;
                walkers[i].LocalPosition = Sample(_posTimes, _pos, local);
                walkers[i].LocalRotation = MathUtil.FromEulerDegrees(Sample(_rotTimes, _rot, local));
            }
        }

        private static Vector3 Sample(float[] times, float[] v, float t)
        {
            // Finds the segment holding t, stopping at the second-last key so that k + 1 stays in
            // range; it needs at least two keys. For t = 0.3 in the position curve k is 1 and u is
            // 0.05 / 0.25 = 0.2, so y goes from 0.2 towards 0 and comes out as 0.16.
            int k = 0;
            while (k < times.Length - 2 && times[k + 1] < t) k++;
            float u = (t - times[k]) / (times[k + 1] - times[k]);
            int a = k * 3, b = a + 3;
            return new Vector3(v[a] + (v[b] - v[a]) * u, v[a + 1] + (v[b + 1] - v[a + 1]) * u, v[a + 2] + (v[b + 2] - v[a + 2]) * u);
        }
    }
}
