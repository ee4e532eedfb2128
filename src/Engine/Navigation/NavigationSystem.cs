using System.Numerics;
using Engine.Core;

namespace Engine.Navigation;

/// <summary>
/// The navigation of one world: the baked meshes in use, mesh queries, and the agents, which it steps
/// once per frame after the updates (steering along paths, avoiding one another, staying on the mesh).
/// </summary>
public sealed class NavigationSystem : IWorldSystem
{
    private readonly List<NavMeshData> _data = new();
    private readonly List<NavMeshAgent> _agents = new();
    private readonly AgentGrid _grid = new();
    private readonly List<NavMeshAgent> _stepping = new();
    private readonly List<NavMeshAgent> _near = new(16);

    /// <summary>Meshes currently in use (one per enabled, baked surface).</summary>
    public IReadOnlyList<NavMeshData> Meshes => _data;

    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    /// <summary>Bumped whenever a mesh is added or removed, so agents re-check their place.</summary>
    internal int MeshVersion { get; private set; }

    /// <summary>Use a plain all-pairs neighbour search (for comparisons); the default is a grid.</summary>
    internal bool BruteForceNeighbours { get; set; }

    public void Attach(World world) => world.AfterUpdates += () => Step(Engine.Core.Time.DeltaTime);

    internal void AddData(NavMeshData d)
    {
        if (_data.Contains(d)) return;
        _data.Add(d);
        MeshVersion++;
    }

    internal void RemoveData(NavMeshData d)
    {
        if (_data.Remove(d)) MeshVersion++;
    }

    internal void AddAgent(NavMeshAgent a) { if (!_agents.Contains(a)) _agents.Add(a); }
    internal void RemoveAgent(NavMeshAgent a) => _agents.Remove(a);

    // ---- queries --------------------------------------------------------------------------------

    /// <summary>The mesh under a point (in the mask), else the first mesh, else null.</summary>
    internal NavMeshData? MeshAt(Vector3 p, int areaMask)
    {
        foreach (var d in _data)
            if (d.Open(d.CellIndex(p.X, p.Z), areaMask)) return d;
        return _data.Count > 0 ? _data[0] : null;
    }

    public bool SamplePosition(Vector3 position, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        bool found = false;
        foreach (var d in _data)
        {
            if (!d.SamplePosition(position, out var h, maxDistance, areaMask)) continue;
            if (!found || h.Distance < hit.Distance) { hit = h; found = true; }
        }
        return found;
    }

    /// <summary>True when the straight walk from <paramref name="source"/> to <paramref name="target"/> is blocked; see <see cref="NavMeshData.Raycast"/>.</summary>
    public bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit, int areaMask)
    {
        var d = MeshAt(source, areaMask);
        if (d is null)
        {
            hit = new NavMeshHit(source, Vector3.Zero, 0f, 0, true);
            return true;
        }
        return d.Raycast(source, target, out hit, areaMask);
    }

    public bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var d = MeshAt(source, areaMask);
        if (d is null) { path.ClearCorners(); return false; }
        return d.CalculatePath(source, target, areaMask, path);
    }

    // ---- agents -----------------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (_agents.Count == 0) return;
        _grid.Build(_agents);
        var near = _near;
        _stepping.Clear();
        _stepping.AddRange(_agents); // agents may come and go while others step
        foreach (var a in _stepping)
        {
            if (!a.IsActiveAndEnabled) continue;
            near.Clear();
            if (a.ObstacleAvoidance) GatherNeighbours(a, near);
            a.Step(this, dt, near);
        }
    }

    /// <summary>Adds the agents <paramref name="a"/> steers round this frame, closest first (the grid is built by <see cref="Step"/>).</summary>
    internal void GatherNeighbours(NavMeshAgent a, List<NavMeshAgent> near)
    {
        _nearest.Clear();
        if (BruteForceNeighbours)
        {
            float reach = a.Radius * 2f + a.Speed * NavMeshAgent.AvoidanceHorizon + 1f;
            foreach (var b in _agents)
            {
                if (ReferenceEquals(a, b) || !b.IsActiveAndEnabled) continue;
                float d2 = Vector3.DistanceSquared(a.NavPosition, b.NavPosition);
                if (d2 < reach * reach) _nearest.Offer(d2, b);
            }
        }
        else _grid.Near(a, _nearest);
        _nearest.CopyTo(near);
    }

    /// <summary>
    /// The neighbours an agent avoids at most, the closest ones. In a crowd every agent is within reach of
    /// every other; steering round the closest few gives the same way through, and keeps a frame's cost
    /// in proportion to the agents instead of their square.
    /// </summary>
    internal const int MaxNeighbours = 16;

    private readonly NearestAgents _nearest = new(MaxNeighbours);

    /// <summary>The closest agents offered so far, at most a fixed number, kept sorted by distance.</summary>
    private sealed class NearestAgents(int capacity)
    {
        private readonly float[] _d2 = new float[capacity];
        private readonly NavMeshAgent[] _agents = new NavMeshAgent[capacity];
        private int _count;

        public void Clear()
        {
            Array.Clear(_agents, 0, _count);
            _count = 0;
        }

        public void Offer(float d2, NavMeshAgent agent)
        {
            int i = _count;
            if (i == _d2.Length)
            {
                if (d2 >= _d2[i - 1]) return;
                i--; // the farthest drops out
            }
            else _count++;
            while (i > 0 && _d2[i - 1] > d2)
            {
                _d2[i] = _d2[i - 1];
                _agents[i] = _agents[i - 1];
                i--;
            }
            _d2[i] = d2;
            _agents[i] = agent;
        }

        public void CopyTo(List<NavMeshAgent> output)
        {
            for (int i = 0; i < _count; i++) output.Add(_agents[i]);
        }
    }

    /// <summary>Buckets agents by position so avoidance only looks at close ones.</summary>
    private sealed class AgentGrid
    {
        private const int Buckets = 1024;
        private const float CellSize = 4f;
        private readonly int[] _head = new int[Buckets];
        private int[] _next = new int[64];
        private NavMeshAgent[] _items = new NavMeshAgent[64];
        private int _count;

        private static int Hash(int x, int z) => (int)(((uint)x * 73856093u ^ (uint)z * 19349663u) & (Buckets - 1));

        public void Build(List<NavMeshAgent> agents)
        {
            Array.Fill(_head, -1);
            if (_items.Length < agents.Count) { _items = new NavMeshAgent[agents.Count * 2]; _next = new int[agents.Count * 2]; }
            for (int i = 0; i < agents.Count; i++)
            {
                var p = agents[i].NavPosition;
                int h = Hash((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
                _items[i] = agents[i];
                _next[i] = _head[h];
                _head[h] = i;
            }
            _count = agents.Count;
        }

        public void Near(NavMeshAgent a, NearestAgents output)
        {
            var p = a.NavPosition;
            float reach = a.Radius * 2f + a.Speed * NavMeshAgent.AvoidanceHorizon * 0.5f + 0.5f;
            int x0 = (int)MathF.Floor((p.X - reach) / CellSize), x1 = (int)MathF.Floor((p.X + reach) / CellSize);
            int z0 = (int)MathF.Floor((p.Z - reach) / CellSize), z1 = (int)MathF.Floor((p.Z + reach) / CellSize);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsWalked)
            {
                // A reach this wide sees most of the grid: look at every agent once.
                for (int i = 0; i < _count; i++) Offer(a, p, reach, _items[i], output);
                return;
            }
            // Cells of the range may share a bucket; each bucket is walked once, so no agent is offered twice.
            Span<int> walked = stackalloc int[MaxCellsWalked];
            int nWalked = 0;
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    int h = Hash(x, z);
                    if (walked[..nWalked].Contains(h)) continue;
                    walked[nWalked++] = h;
                    for (int i = _head[h]; i >= 0; i = _next[i]) Offer(a, p, reach, _items[i], output);
                }
        }

        private static void Offer(NavMeshAgent a, Vector3 p, float reach, NavMeshAgent b, NearestAgents output)
        {
            if (ReferenceEquals(a, b) || !b.IsActiveAndEnabled) return;
            float d2 = Vector3.DistanceSquared(p, b.NavPosition);
            if (d2 < reach * reach) output.Offer(d2, b);
        }

        private const int MaxCellsWalked = 64;
    }
}
