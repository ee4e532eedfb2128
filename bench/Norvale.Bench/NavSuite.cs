/*
 * Builds one seeded level of a ground slab and 100 boxes, then times three stages on it in turn:
 * the navmesh bake, path queries and agent frames. The mesh kept from the bake feeds the later
 * stages, supplying the cells for both plain peers, the path endpoints and the agents' starting
 * points, so the stages can't be reordered freely. Run is an iterator, so each stage's work
 * happens only when the caller asks for its result. Single timings go through PhysicsSuite.Median
 * or a sorted array, so one slow run does not decide a figure.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Engine.Math;

namespace Norvale.Bench;

/// <summary>
/// Navigation on a 50 × 50 level with 100 boxes: the bake against a plain height field (every cell
/// ray-tested against every collider), path queries against plain A* over the bake's cells, and 200
/// agents per frame against the same agents with an all-pairs neighbour search. Ours and every peer are
/// warmed for a second before timing.
/// </summary>
public sealed class NavSuite : IBenchSuite
{
    public string Name => "nav";

    public IEnumerable<BenchResult> Run()
    {
        var world = new World();
        world.Clock.FixedStep = 1 / 60f;
        // One fixed-seed generator serves every stage, so adding or moving a draw changes the
        // level, the path pairs and the agents that follow it.
        var rng = new Random(11);
        var colliders = new List<Collider>();
        var ground = new SceneObject("ground");
        // Centred at -0.5 with height 1, the slab has its top at y = 0; the boxes, centred at 1
        // with height 2, stand on it.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var g = ground.AddComponent<BoxCollider>();
        g.Size = new Vector3(50, 1, 50);
        colliders.Add(g);
        for (int i = 0; i < 100; i++)
        {
            var o = new SceneObject("box" + i);
            o.Transform.Position = new Vector3(Rand(rng, -23, 23), 1f, Rand(rng, -23, 23));
            // Every third box (34 of the 100) is turned; the rest stay axis-aligned and draw no
            // angle from the generator.
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(MathUtil.Up, i % 3 == 0 ? Rand(rng, 0, 3.14f) : 0f);
            var b = o.AddComponent<BoxCollider>();
            b.Size = new Vector3(Rand(rng, 1, 3), 2, Rand(rng, 1, 3));
            colliders.Add(b);
        }
        var settings = new NavMeshBuildSettings();
        var markers = Array.Empty<NavMeshBuilder.Marker>();

        // (c) bake
        // Warm up for a second so tiered compilation has settled before timing.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1) NavMeshBuilder.Build(colliders, markers, settings);
        double bake = PhysicsSuite.Median(15, () =>
        {
            var sw = Stopwatch.StartNew();
            NavMeshBuilder.Build(colliders, markers, settings);
            return sw.Elapsed.TotalMilliseconds;
        });
        var mesh = NavMeshBuilder.Build(colliders, markers, settings);
        // Every peer gets the same second of warm-up as ours: a cold peer would flatter us.
        warm.Restart();
        while (warm.Elapsed.TotalSeconds < 1) PlainHeightField(colliders, mesh);
        double plainBake = PhysicsSuite.Median(3, () =>
        {
            var sw = Stopwatch.StartNew();
            PlainHeightField(colliders, mesh);
            return sw.Elapsed.TotalMilliseconds;
        });
        yield return new BenchResult("bake-50x50-100-boxes", bake, "ms", plainBake, "ms", "<= 15 ms");

        // (d) paths between random mesh points
        var pairs = new List<(Vector3, Vector3)>();
        // Both ends must land on the mesh. If the second sample fails, the first is dropped too
        // and a new pair is drawn, so the loop relies on the mesh having points to find.
        while (pairs.Count < 1000)
        {
            if (!mesh.SamplePosition(new Vector3(Rand(rng, -24, 24), 0, Rand(rng, -24, 24)), out var a, 1f, -1)) continue;
            if (!mesh.SamplePosition(new Vector3(Rand(rng, -24, 24), 0, Rand(rng, -24, 24)), out var b, 1f, -1)) continue;
            pairs.Add((a.Position, b.Position));
        }
        // One result object serves all the queries, which keeps its creation out of the timings.
        var path = new NavMeshPath();
        warm.Restart();
        // The clock is read only between full passes, so each pair has been queried at least once
        // before timing.
        while (warm.Elapsed.TotalSeconds < 1)
            foreach (var (a, b) in pairs) mesh.CalculatePath(a, b, -1, path);
        var times = new double[pairs.Count];
        for (int i = 0; i < pairs.Count; i++)
        {
            var sw = Stopwatch.StartNew();
            mesh.CalculatePath(pairs[i].Item1, pairs[i].Item2, -1, path);
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        Array.Sort(times);
        var plain = new PlainGridAStar(mesh);
        warm.Restart();
        while (warm.Elapsed.TotalSeconds < 1)
            foreach (var (a, b) in pairs) plain.Run(a, b);
        // The plain search is timed on the first 200 pairs, so this length must not exceed
        // pairs.Count.
        var plainTimes = new double[200];
        for (int i = 0; i < plainTimes.Length; i++)
        {
            var sw = Stopwatch.StartNew();
            plain.Run(pairs[i].Item1, pairs[i].Item2);
            plainTimes[i] = sw.Elapsed.TotalMicroseconds;
        }
        Array.Sort(plainTimes);
        yield return new BenchResult("path-query-median", times[times.Length / 2], "us", plainTimes[plainTimes.Length / 2], "us", "<= 50 us median");

        // (e) 200 agents
        var env = new SceneObject("env");
        // The bake above took the collider list directly; BuildNavMesh takes no colliders, so the
        // level goes under the surface's object first.
        foreach (var c in colliders) c.Transform.SetParent(env.Transform);
        var surface = env.AddComponent<NavMeshSurface>();
        surface.BuildNavMesh();
        var nav = world.GetSystem<NavigationSystem>();
        var agents = new List<NavMeshAgent>();
        while (agents.Count < 200)
        {
            if (!mesh.SamplePosition(new Vector3(Rand(rng, -24, 24), 0, Rand(rng, -24, 24)), out var at, 1f, -1)) continue;
            var o = new SceneObject("agent" + agents.Count);
            o.Transform.Position = at.Position;
            agents.Add(o.AddComponent<NavMeshAgent>());
        }
        // Destinations are raw points, not sampled on the mesh; an agent still without a path on
        // the next frame draws again. The warm-up runs for a time, not a count, so the
        // destinations in the timed frames can differ between runs.
        void Retarget()
        {
            foreach (var a in agents)
                if (!a.HasPath) a.SetDestination(new Vector3(Rand(rng, -24, 24), 0, Rand(rng, -24, 24)));
        }
        double Frame()
        {
            Retarget();
            // Started after Retarget, so the SetDestination calls are not part of the frame time.
            var sw = Stopwatch.StartNew();
            nav.Step(1 / 60f);
            return sw.Elapsed.TotalMilliseconds;
        }
        warm.Restart();
        while (warm.Elapsed.TotalSeconds < 1) Frame();
        double ours = PhysicsSuite.Median(300, Frame);
        // Set only once our figure is taken. The agents carry on from where the previous frames
        // left them.
        nav.BruteForceNeighbours = true;
        warm.Restart();
        while (warm.Elapsed.TotalSeconds < 1) Frame();
        double allPairs = PhysicsSuite.Median(300, Frame);
        // Placed before the last yield, so it runs even if the caller asks for nothing after that
        // result.
        world.Shutdown();
        yield return new BenchResult("agents-200-frame", ours, "ms", allPairs, "ms", "<= 1 ms per frame");
    }

    private static float Rand(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    // The plain way to find each cell's top surface: ask every collider at every cell.
    private static float PlainHeightField(List<Collider> colliders, NavMeshData like)
    {
        float cell = like.CellSize, sum = 0f;
        var b = like.Bounds;
        // Starts half a cell in to sample cell centres: with MinZ = -25 and a cell of 0.5, the
        // first row is at -24.75.
        for (float z = b.MinZ + cell / 2; z < b.MaxZ; z += cell)
            for (float x = b.MinX + cell / 2; x < b.MaxX; x += cell)
            {
                float top = float.NegativeInfinity;
                foreach (var c in colliders)
                    if (c.Raycast(new Vector3(x, 100, z), -MathUtil.Up, out var hit, 200f) && hit.Point.Y > top) top = hit.Point.Y;
                // A column no ray hits keeps negative infinity, which would swallow the whole sum
                // if added.
                if (top > float.NegativeInfinity) sum += top;
            }
        return sum;
    }

    /// <summary>A* over the bake's open cells, 8-connected, octile heuristic: the textbook grid search.</summary>
    private sealed class PlainGridAStar(NavMeshData mesh)
    {
        /// <summary>
        /// Indexed by z * W + x and reused between runs, so a timed query pays for resetting the
        /// arrays but not for allocating them.
        /// </summary>
        private readonly float[] _g = new float[mesh.W * mesh.H];
        private readonly bool[] _closed = new bool[mesh.W * mesh.H];
        private readonly PriorityQueue<int, float> _open = new();

        /// <summary>
        /// Returns the number of cells closed, not a route or its cost; no parents are recorded. If
        /// the goal can't be reached, the queue runs dry and the count is returned all the same.
        /// </summary>
        public int Run(Vector3 from, Vector3 to)
        {
            Array.Fill(_g, float.PositiveInfinity);
            Array.Clear(_closed);
            _open.Clear();
            int w = mesh.W, s = mesh.CellIndex(from.X, from.Z), e = mesh.CellIndex(to.X, to.Z);
            _g[s] = 0;
            _open.Enqueue(s, 0);
            int expanded = 0;
            while (_open.TryDequeue(out int c, out _))
            {
                // The queue can't lower a priority, so a cell is queued again whenever a cheaper
                // way to it turns up. The cheapest entry comes out first and the stale ones are
                // dropped here.
                if (_closed[c]) continue;
                _closed[c] = true;
                expanded++;
                if (c == e) break;
                int cx = c % w, cz = c / w;
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if (dx == 0 && dz == 0) continue;
                        int nx = cx + dx, nz = cz + dz;
                        // As uint, -1 becomes 4294967295, so one comparison rejects both sides.
                        // Without it, nx = -1 would index the last cell of the row before.
                        if ((uint)nx >= (uint)w || (uint)nz >= (uint)mesh.H) continue;
                        int n = nz * w + nx;
                        if (!mesh.Open(n, -1) || _closed[n]) continue;
                        float ng = _g[c] + (dx != 0 && dz != 0 ? 1.41421f : 1f);
                        if (ng >= _g[n]) continue;
                        _g[n] = ng;
                        // For ex = 3 and ez = 5 the estimate is 5 + 0.41421 × 3 = 6.24263, exactly
                        // three diagonal and two straight steps, so it does not exceed the cost on
                        // an open grid.
                        int ex = System.Math.Abs(nx - e % w), ez = System.Math.Abs(nz - e / w);
                        _open.Enqueue(n, ng + System.Math.Max(ex, ez) + 0.41421f * System.Math.Min(ex, ez));
                    }
            }
            return expanded;
        }
    }
}
