using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Math;

namespace Norvale.Bench;

/// <summary>
/// Shape casts in a battle-sized world (300 static boxes and 300 moving bodies on a 50 × 50 field),
/// against the floor: the same exact narrow phase run over every collider in a plain loop. The same
/// sweeps in a level ten times the area with ten times the colliders (same density) show whether the
/// broad phase degrades with the level's size. Moves are brought in before each timed block (in both
/// ours and the floor), so the lines time the queries; the re-filing of moved bodies has its own line.
/// </summary>
public sealed class PhysicsSuite : IBenchSuite
{
    public string Name => "physics";

    private const int Sweeps = 2000;
    private const int Rounds = 80;
    private const int Mask = (1 << 1) | (1 << 2);

    private sealed class Level
    {
        public required World World;
        public required PhysicsWorld Physics;
        public required List<Collider> All;
        public required Rigidbody[] Bodies;
        public required Vector3[] Velocities;
        public required Vector3[] Origins, Dirs;
        public required float Half;

        public void MoveBodies()
        {
            for (int i = 0; i < Bodies.Length; i++)
            {
                var p = Bodies[i].Position + Velocities[i] / 60f;
                if (MathF.Abs(p.X) > Half) Velocities[i].X = -Velocities[i].X;
                if (MathF.Abs(p.Z) > Half) Velocities[i].Z = -Velocities[i].Z;
                Bodies[i].MovePosition(p);
            }
        }
    }

    /// <summary><paramref name="scale"/> times the colliders on <paramref name="scale"/> times the area; the sweeps spread over all of it.</summary>
    private static Level Build(int scale)
    {
        var world = new World();
        world.Clock.FixedStep = 1 / 60f;
        var physics = world.GetSystem<PhysicsWorld>();
        var rng = new Random(7);
        float half = 25f * MathF.Sqrt(scale);
        int boxes = 300 * scale, bodyCount = 300 * scale;
        var all = new List<Collider>();
        for (int i = 0; i < boxes; i++)
        {
            var o = new SceneObject("box" + i) { Layer = 1 };
            o.Transform.Position = new Vector3(Rand(rng, -half, half), 1f, Rand(rng, -half, half));
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(MathUtil.Up, Rand(rng, 0, 6.28f));
            var b = o.AddComponent<BoxCollider>();
            b.Size = new Vector3(Rand(rng, 0.5f, 2.5f), 2f, Rand(rng, 0.5f, 2.5f));
            all.Add(b);
        }
        var bodies = new Rigidbody[bodyCount];
        var velocities = new Vector3[bodyCount];
        for (int i = 0; i < bodyCount; i++)
        {
            var o = new SceneObject("body" + i) { Layer = 2 };
            o.Transform.Position = new Vector3(Rand(rng, -half, half), 1f, Rand(rng, -half, half));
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
            origins[i] = new Vector3(Rand(rng, -half, half), 1f, Rand(rng, -half, half));
            float a = Rand(rng, 0, 6.28f);
            dirs[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        }
        physics.Sync();
        return new Level { World = world, Physics = physics, All = all, Bodies = bodies, Velocities = velocities, Origins = origins, Dirs = dirs, Half = half };
    }

    public IEnumerable<BenchResult> Run()
    {
        var hits = new RaycastHit[16];
        var small = Build(1);
        var large = Build(10);

        double OursSpheres(Level l)
        {
            l.MoveBodies();
            l.Physics.Sync();
            var sw = Stopwatch.StartNew();
            int n = 0;
            for (int i = 0; i < Sweeps; i++)
                n += l.Physics.SphereCastNonAlloc(l.Origins[i], 0.3f, l.Dirs[i], hits, 1f, Mask);
            Sink(n);
            return sw.Elapsed.TotalMilliseconds;
        }

        double BruteSpheres(Level l)
        {
            l.MoveBodies();
            foreach (var c in l.All) c.Refresh();
            var sw = Stopwatch.StartNew();
            int n = 0;
            for (int i = 0; i < Sweeps; i++) n += BruteSweep(l.All, QuerySphere(l.Origins[i]), l.Dirs[i], Mask);
            Sink(n);
            return sw.Elapsed.TotalMilliseconds;
        }

        double SyncMoved(Level l)
        {
            l.MoveBodies();
            var sw = Stopwatch.StartNew();
            l.Physics.Sync();
            return sw.Elapsed.TotalMilliseconds;
        }

        double OursCapsule()
        {
            var sw = Stopwatch.StartNew();
            int n = 0;
            for (int i = 0; i < Sweeps; i++)
                n += small.Physics.CapsuleCast(small.Origins[i] - new Vector3(0, 0.6f, 0), small.Origins[i] + new Vector3(0, 0.6f, 0), 0.4f, small.Dirs[i], out _, 1f, Mask) ? 1 : 0;
            Sink(n);
            return sw.Elapsed.TotalMicroseconds / Sweeps;
        }

        double BruteCapsule()
        {
            var sw = Stopwatch.StartNew();
            int n = 0;
            for (int i = 0; i < Sweeps; i++)
                n += BruteSweep(small.All, QueryShape.Capsule(small.Origins[i] - new Vector3(0, 0.6f, 0), small.Origins[i] + new Vector3(0, 0.6f, 0), 0.4f), small.Dirs[i], Mask);
            Sink(n);
            return sw.Elapsed.TotalMicroseconds / Sweeps;
        }

        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1)
        {
            OursSpheres(small); BruteSpheres(small); OursSpheres(large); OursCapsule(); BruteCapsule();
            SyncMoved(small); SyncMoved(large);
        }

        // A round is one burst of 2000 sweeps, as a frame's queries come, and each side runs its rounds
        // back to back in stretches of a few. The two sides of a ratio take turns stretch by stretch, so
        // both medians come from the same span of time: on a shared machine the load changes within
        // seconds, and medians taken one after the other would compare the machine at two moments.
        var (ours, brute) = Paired(Rounds, () => OursSpheres(small), () => BruteSpheres(small));
        var (oursLarge, oursSmall) = Paired(Rounds, () => OursSpheres(large), () => OursSpheres(small));
        double oursCap = Median(Rounds, OursCapsule), bruteCap = Median(Rounds, BruteCapsule);
        double syncSmall = Median(Rounds, () => SyncMoved(small)), syncLarge = Median(Rounds, () => SyncMoved(large));
        small.World.Shutdown();
        large.World.Shutdown();
        yield return new BenchResult("sphere-sweeps-2000", ours, "ms", brute, "ms", "<= 0.7 ms and ratio <= 0.0667 (15x brute force)");
        yield return new BenchResult("sphere-sweeps-2000-vs-6000-colliders", oursLarge, "ms", oursSmall, "ms (600 colliders)", "ratio <= 1.5");
        yield return new BenchResult("capsule-sweep", oursCap, "us", bruteCap, "us", "<= 1 us");
        yield return new BenchResult("refile-3000-vs-300-moved", syncLarge, "ms", syncSmall, "ms (300 moved)", "information: grows with the bodies that move");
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

    private const int Stretch = 8;

    /// <summary>The medians of <paramref name="a"/> and <paramref name="b"/>, run in turns of <see cref="Stretch"/> rounds, the first side alternating.</summary>
    internal static (double A, double B) Paired(int rounds, Func<double> a, Func<double> b)
    {
        var ta = new List<double>(rounds);
        var tb = new List<double>(rounds);
        for (int turn = 0; ta.Count < rounds; turn++)
        {
            for (int side = 0; side < 2; side++)
            {
                bool first = (turn + side) % 2 == 0;
                for (int i = 0; i < Stretch; i++) (first ? ta : tb).Add(first ? a() : b());
            }
        }
        ta.Sort();
        tb.Sort();
        return (ta[ta.Count / 2], tb[tb.Count / 2]);
    }

    internal static double Median(int rounds, Func<double> run)
    {
        var t = new double[rounds];
        for (int i = 0; i < rounds; i++) t[i] = run();
        Array.Sort(t);
        return t[rounds / 2];
    }
}
