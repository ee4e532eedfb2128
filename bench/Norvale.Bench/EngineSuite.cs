using System.Diagnostics;
using Engine.Core;

namespace Norvale.Bench;

/// <summary>
/// The frame loop with 10 000 components doing trivial work, against the floor: a plain loop calling the
/// same work directly on the same objects.
/// </summary>
public sealed class EngineSuite : IBenchSuite
{
    public string Name => "engine";

    private const int Count = 10_000;
    private const int Frames = 2_000;

    private sealed class Mover : Component
    {
        public float Value;
        public float Speed = 1.5f;

        public void Work(float dt) => Value += Speed * dt;

        protected internal override void Update() => Work(Time.DeltaTime);
    }

    public IEnumerable<BenchResult> Run()
    {
        var world = new World();
        world.Clock.FixedStep = 1 / 60f;
        var movers = new Mover[Count];
        for (int i = 0; i < Count; i++) movers[i] = new SceneObject("m" + i).AddComponent<Mover>();

        // Warm both paths up for a second so tiered compilation has settled before timing.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1)
        {
            world.Step(0);
            world.EndFrame();
            Floor(movers, 1);
        }

        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++)
        {
            world.Step(0);
            world.EndFrame();
        }
        double oursUs = sw.Elapsed.TotalMicroseconds / Frames;

        sw.Restart();
        Floor(movers, Frames);
        double floorUs = sw.Elapsed.TotalMicroseconds / Frames;

        world.Shutdown();
        yield return new BenchResult("frame-10k-components", oursUs, "us/frame", floorUs, "us/frame", "within 3x of the floor");
    }

    private static void Floor(Mover[] movers, int frames)
    {
        for (int f = 0; f < frames; f++)
        {
            float dt = 1 / 60f;
            foreach (var m in movers) m.Work(dt);
        }
    }
}
