using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Math;

namespace Norvale.Bench;

/// <summary>
/// Shape casts in a battle-sized world (300 static boxes and 300 moving bodies on a 50 × 50 field),
/// against the floor: the same exact narrow phase run over every collider in a plain loop.
/// </summary>
public sealed class PhysicsSuite : IBenchSuite
{
    public string Name => "physics";

    private const int Sweeps = 2000;
    private const int Rounds = 60;

    public IEnumerable<BenchResult> Run()
    {
        var world = new World();
        world.Clock.FixedStep = 1 / 60f;
        var physics = world.GetSystem<PhysicsWorld>();
        var rng = new Random(7);
        var all = new List<Collider>();
        for (int i = 0; i < 300; i++)
        {
            var o = new SceneObject("box" + i) { Layer = 1 };
            o.Transform.Position = new Vector3(Rand(rng, -25, 25), 1f, Rand(rng, -25, 25));
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(MathUtil.Up, Rand(rng, 0, 6.28f));
            var b = o.AddComponent<BoxCollider>();
            b.Size = new Vector3(Rand(rng, 0.5f, 2.5f), 2f, Rand(rng, 0.5f, 2.5f));
            all.Add(b);
        }
        var bodies = new Rigidbody[300];
        var velocities = new Vector3[300];
        for (int i = 0; i < 300; i++)
        {
            var o = new SceneObject("body" + i) { Layer = 2 };
            o.Transform.Position = new Vector3(Rand(rng, -25, 25), 1f, Rand(rng, -25, 25));
            Collider c;
            if (i % 2 == 0) { var s = o.AddComponent<SphereCollider>(); s.Radius = 0.5f; c = s; }
            else { var k = o.AddComponent<CapsuleCollider>(); k.Radius = 0.4f; k.Height = 2f; c = k; }
            bodies[i] = o.AddComponent<Rigidbody>();
            velocities[i] = new Vector3(Rand(rng, -3, 3), 0, Rand(rng, -3, 3));
            all.Add(c);
        }
        var origins = new Vector3[Sweeps];
        var dirs = new Vector3[Sweeps];
        for (int i = 0; i < Sweeps; i++)
        {
            origins[i] = new Vector3(Rand(rng, -25, 25), 1f, Rand(rng, -25, 25));
            float a = Rand(rng, 0, 6.28f);
            dirs[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        }
        const int mask = (1 << 1) | (1 << 2);
        var hits = new RaycastHit[16];

        void MoveBodies()
        {
            for (int i = 0; i < bodies.Length; i++)
            {
                var p = bodies[i].Position + velocities[i] / 60f;
                if (MathF.Abs(p.X) > 25) velocities[i].X = -velocities[i].X;
                if (MathF.Abs(p.Z) > 25) velocities[i].Z = -velocities[i].Z;
                bodies[i].MovePosition(p);
            }
        }

        double OursSpheres()
        {
            MoveBodies();
            var sw = Stopwatch.StartNew();
            int n = 0;
            for (int i = 0; i < Sweeps; i++)
                n += physics.SphereCastNonAlloc(origins[i], 0.3f, dirs[i], hits, 1f, mask);
            Sink(n);
            return sw.Elapsed.TotalMilliseconds;
        }

        double BruteSpheres()
        {
            MoveBodies();
            var sw = Stopwatch.StartNew();
            int n = 0;
            for (int i = 0; i < Sweeps; i++) n += BruteSweep(all, QuerySphere(origins[i]), dirs[i], mask);
            Sink(n);
            return sw.Elapsed.TotalMilliseconds;
        }

        double OursCapsule()
        {
            var sw = Stopwatch.StartNew();
            int n = 0;
            for (int i = 0; i < Sweeps; i++)
                n += physics.CapsuleCast(origins[i] - new Vector3(0, 0.6f, 0), origins[i] + new Vector3(0, 0.6f, 0), 0.4f, dirs[i], out _, 1f, mask) ? 1 : 0;
            Sink(n);
            return sw.Elapsed.TotalMicroseconds / Sweeps;
        }

        double BruteCapsule()
        {
            var sw = Stopwatch.StartNew();
            int n = 0;
            for (int i = 0; i < Sweeps; i++)
                n += BruteSweep(all, QueryShape.Capsule(origins[i] - new Vector3(0, 0.6f, 0), origins[i] + new Vector3(0, 0.6f, 0), 0.4f), dirs[i], mask);
            Sink(n);
            return sw.Elapsed.TotalMicroseconds / Sweeps;
        }

        physics.Sync();
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1) { OursSpheres(); BruteSpheres(); OursCapsule(); BruteCapsule(); }

        double ours = Median(Rounds, OursSpheres), brute = Median(Rounds, BruteSpheres);
        double oursCap = Median(Rounds, OursCapsule), bruteCap = Median(Rounds, BruteCapsule);
        world.Shutdown();
        yield return new BenchResult("sphere-sweeps-2000", ours, "ms", brute, "ms", "<= 0.7 ms and ratio <= 0.333");
        yield return new BenchResult("capsule-sweep", oursCap, "us", bruteCap, "us", "<= 1 us");
    }

    private static QueryShape QuerySphere(Vector3 o) => QueryShape.Sphere(o, 0.3f);

    // The floor: every collider, its bounds, then the exact sweep.
    private static int BruteSweep(List<Collider> all, in QueryShape q, Vector3 d, int mask)
    {
        int n = 0;
        var swept = q.SweptBounds(d);
        foreach (var c in all)
        {
            if ((mask & (1 << c.SceneObject.Layer)) == 0) continue;
            c.Refresh();
            if (!c.WBounds.Intersects(swept)) continue;
            if (Narrow.Sweep(q, d, 1f, c, out _, out _, out _)) n++;
        }
        return n;
    }

    private static float Rand(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    private static int s_sink;
    private static void Sink(int n) => s_sink += n;

    internal static double Median(int rounds, Func<double> run)
    {
        var t = new double[rounds];
        for (int i = 0; i < rounds; i++) t[i] = run();
        Array.Sort(t);
        return t[rounds / 2];
    }
}
