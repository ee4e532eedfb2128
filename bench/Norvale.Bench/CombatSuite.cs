/*
 * Fills a random but repeatable field with walls and enemies, then times the same shots through
 * the game's hit check and through bare sphere sweeps. Two sets of shots are used: clear ones,
 * which start touching nothing, and mixed ones, which may start inside a collider. Comparing the
 * two lines shows what starting overlaps cost. The work is done when Run is called, not while its
 * result is enumerated, so logging is back to its earlier state before the caller sees a line.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Norvale.Bench;

/// <summary>
/// A battle frame of bullet hit checks (1000 sphere sweeps of one frame's step among 300 walls and 300
/// enemies, some starting inside an enemy), against the floor: the engine's raw sweeps of the same shapes,
/// without packing, fix casts or sorting.
/// </summary>
public sealed class CombatSuite : IBenchSuite
{
    public string Name => "combat";

    private const int Bullets = 1000;
    private const int Rounds = 40;

    public IEnumerable<BenchResult> Run()
    {
        _ = new World();
        var rng = new Random(11);
        int enemyLayer = GameDefine.LayerEnemy;
        for (int i = 0; i < 300; i++)
        {
            var wall = new SceneObject("wall" + i) { Layer = 0 };
            wall.Transform.Position = new Vector3(Rand(rng, -25, 25), 1f, Rand(rng, -25, 25));
            wall.AddComponent<BoxCollider>().Size = new Vector3(Rand(rng, 0.5f, 2.5f), 2f, Rand(rng, 0.5f, 2.5f));
            var enemy = new SceneObject("enemy" + i) { Layer = enemyLayer };
            enemy.Transform.Position = new Vector3(Rand(rng, -25, 25), 0.5f, Rand(rng, -25, 25));
            enemy.AddComponent<SphereCollider>().Radius = 0.5f;
        }
        // Selects layer 0, where the walls are, and the enemy layer.
        int mask = 1 | (1 << enemyLayer);
        // Both calls draw from the one generator that also placed the colliders, so reordering
        // them changes the shots.
        var (mixed, mixedDirs) = Shots(rng, mask, clearOnly: false);
        var (clear, clearDirs) = Shots(rng, mask, clearOnly: true);
        // Uses the same 0.3 radius as the sweeps, so the count in the result's name is of shots
        // that really begin in contact.
        int overlapping = mixed.Count(o => Physics.CheckSphere(o, 0.3f, mask));
        var check = BattleUtils.GEtBulletPhysicsCHeckByType(0, new Vector3(0.3f, 0, 0))!;
        const float step = 0.2f;

        double Ours(Vector3[] origins, Vector3[] dirs)
        {
            var sw = Stopwatch.StartNew();
            int n = 0;
            // A null hit list counts as zero hits.
            for (int i = 0; i < Bullets; i++)
                n += check.CheckAllHits(origins[i], dirs[i], step, mask, null, out _, false, true, null)?.Count ?? 0;
            Sink(n);
            return sw.Elapsed.TotalMilliseconds;
        }

        double Floor(Vector3[] origins, Vector3[] dirs)
        {
            var sw = Stopwatch.StartNew();
            int n = 0;
            for (int i = 0; i < Bullets; i++) n += Physics.SphereCastAll(origins[i], 0.3f, dirs[i], step, mask).Length;
            Sink(n);
            return sw.Elapsed.TotalMilliseconds;
        }

        // Overlaps whose fix cast misses log a warning each; keep the timing runs quiet.
        bool logging = Log.Enabled;
        Log.Enabled = false;
        var results = new List<BenchResult>();
        try
        {
            // Runs all four combinations untimed first, so that the first measured line does not
            // bear the warm-up alone.
            for (int i = 0; i < 5; i++) { Ours(clear, clearDirs); Floor(clear, clearDirs); Ours(mixed, mixedDirs); Floor(mixed, mixedDirs); }
            results.Add(new BenchResult("check-all-hits-clear-1000", Median(Rounds, () => Ours(clear, clearDirs)), "ms",
                Median(Rounds, () => Floor(clear, clearDirs)), "ms", "ratio <= 2 (packing and sorting only)"));
            results.Add(new BenchResult($"check-all-hits-mixed-1000-{overlapping}-overlapping", Median(Rounds, () => Ours(mixed, mixedDirs)), "ms",
                Median(Rounds, () => Floor(mixed, mixedDirs)), "ms", "breakdown: each start overlap adds one 1000-unit fix sweep"));
        }
        finally { Log.Enabled = logging; }
        return results;
    }

    private static (Vector3[] Origins, Vector3[] Dirs) Shots(Random rng, int mask, bool clearOnly)
    {
        var origins = new Vector3[Bullets];
        var dirs = new Vector3[Bullets];
        for (int i = 0; i < Bullets; i++)
        {
            // Redraws the origin until it is free when clearOnly is set; otherwise the first draw
            // stands and no overlap test is made. Clear shots therefore need free space in the
            // field to finish.
            do origins[i] = new Vector3(Rand(rng, -25, 25), 0.5f, Rand(rng, -25, 25));
            while (clearOnly && Physics.CheckSphere(origins[i], 0.3f, mask));
            float a = Rand(rng, 0, 6.28f);
            // Cosine and sine give a unit direction in the horizontal plane, so the step length is
            // the distance swept.
            dirs[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        }
        return (origins, dirs);
    }

    private static double Median(int rounds, Func<double> f)
    {
        var samples = new double[rounds];
        for (int i = 0; i < rounds; i++) samples[i] = f();
        Array.Sort(samples);
        // With 40 rounds this is index 20, the upper of the two middle samples.
        return samples[rounds / 2];
    }

    private static float Rand(Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);

    private static int s_sink;
    /// <summary>
    /// Storing the hit counts in a static field keeps the measured loops' results in use, so the
    /// JIT cannot discard them as dead.
    /// </summary>
    private static void Sink(int n) => s_sink ^= n;
}
