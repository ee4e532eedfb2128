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
            if (a.ObstacleAvoidance)
            {
                if (BruteForceNeighbours)
                {
                    float reach = a.Radius * 2f + a.Speed * NavMeshAgent.AvoidanceHorizon + 1f;
                    foreach (var b in _agents)
                        if (!ReferenceEquals(a, b) && b.IsActiveAndEnabled && Vector3.DistanceSquared(a.NavPosition, b.NavPosition) < reach * reach) near.Add(b);
                }
                else _grid.Near(a, near);
            }
            a.Step(this, dt, near);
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
        }

        public void Near(NavMeshAgent a, List<NavMeshAgent> output)
        {
            var p = a.NavPosition;
            float reach = a.Radius * 2f + a.Speed * NavMeshAgent.AvoidanceHorizon * 0.5f + 0.5f;
            int x0 = (int)MathF.Floor((p.X - reach) / CellSize), x1 = (int)MathF.Floor((p.X + reach) / CellSize);
            int z0 = (int)MathF.Floor((p.Z - reach) / CellSize), z1 = (int)MathF.Floor((p.Z + reach) / CellSize);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                    for (int i = _head[Hash(x, z)]; i >= 0; i = _next[i])
                    {
                        var b = _items[i];
                        if (ReferenceEquals(a, b) || !b.IsActiveAndEnabled || output.Contains(b)) continue;
                        if (Vector3.DistanceSquared(p, b.NavPosition) < reach * reach) output.Add(b);
                    }
        }
    }
}
