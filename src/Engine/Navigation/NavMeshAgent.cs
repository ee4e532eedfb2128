using System.Numerics;
using Engine.Content;
using Engine.Core;
using Engine.Math;
using Engine.Lua;

namespace Engine.Navigation;

/// <summary>
/// Walks its object over the navigation mesh: follows a path to <see cref="Destination"/> with
/// <see cref="Speed"/>, <see cref="Acceleration"/> and <see cref="AngularSpeed"/>, brakes to stop
/// <see cref="StoppingDistance"/> short of the end, steers around other agents, and never leaves the
/// mesh (areas outside <see cref="AreaMask"/> count as off the mesh). A velocity set from outside
/// drives the agent for that frame instead of the path. Stepped once per frame after the updates;
/// an agent that is not on the mesh keeps trying to find it (a mesh may be baked after it starts).
/// </summary>
public sealed class NavMeshAgent : Component
{
    internal const float AvoidanceHorizon = 1.5f;
    private static readonly Vector3 s_none = new(float.NaN);

    private readonly NavMeshPath _path = new();
    private NavigationSystem? _system;
    private Vector3 _nav;            // position on the mesh (y = surface)
    private Vector3 _lastWritten = s_none;
    private bool _onMesh;
    private int _meshVersion = -1;
    private int _corner;
    private bool _hasPath;
    private Vector3 _destination;
    private Vector3 _velocity;
    private Vector3 _desired;
    private bool _velocitySet;
    private int _nextReplan;
    private bool _destinationSet;

    public float Speed { get; set; } = 3.5f;
    public float Acceleration { get; set; } = 8f;
    /// <summary>Turning speed in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;
    public float StoppingDistance { get; set; }
    /// <summary>Height of the object's origin above the mesh surface.</summary>
    public float BaseOffset { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public int AreaMask { get; set; } = NavMesh.AllAreas;
    public bool AutoBraking { get; set; } = true;
    public bool UpdatePosition { get; set; } = true;
    public bool UpdateRotation { get; set; } = true;
    public bool ObstacleAvoidance { get; set; } = true;
    /// <summary>When set, the agent does not walk its path (velocity decays to zero).</summary>
    public bool IsStopped { get; set; }

    public bool IsOnNavMesh => _onMesh;
    public bool HasPath => _hasPath;
    /// <summary>Paths are computed at once, so never pending.</summary>
    public bool PathPending => false;
    public NavMeshPathStatus PathStatus => _path.Status;

    /// <summary>A copy of the current path.</summary>
    public NavMeshPath Path
    {
        get
        {
            var copy = new NavMeshPath { Status = _path.Status };
            copy.CornerList.AddRange(_path.CornerList);
            return copy;
        }
    }

    /// <summary>Where the last path led (on the mesh); the agent's own place before any was set.</summary>
    [NotSerialized]
    public Vector3 Destination
    {
        get => _destinationSet ? _destination : _nav;
        set => SetDestination(value);
    }

    /// <summary>Current velocity; setting it drives the agent with that velocity in the next step.</summary>
    [NotSerialized]
    public Vector3 Velocity
    {
        get => _velocity;
        set { _velocity = value; _velocitySet = true; }
    }

    public Vector3 DesiredVelocity => _desired;

    /// <summary>Where the agent stands on the mesh.</summary>
    public Vector3 NextPosition => _nav;

    internal Vector3 NavPosition => _nav;

    /// <summary>The corner the agent is heading for.</summary>
    public Vector3 SteeringTarget => _hasPath && _corner < _path.CornerList.Count ? _path.CornerList[_corner] : _nav;

    /// <summary>Distance left along the path; 0 without one.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            var c = _path.CornerList;
            if (_corner >= c.Count) return 0f;
            float sum = Flat(c[_corner] - _nav).Length();
            for (int i = _corner + 1; i < c.Count; i++) sum += Flat(c[i] - c[i - 1]).Length();
            return sum;
        }
    }

    /// <summary>Finds a path to <paramref name="target"/> now; false when there is none from here.</summary>
    [LuaFast]
    public bool SetDestination(Vector3 target)
    {
        var system = System;
        if (!_onMesh && !TryPlace(system)) return false;
        if (!system.CalculatePath(_nav, target, AreaMask, _path) || _path.CornerCount == 0)
        {
            _hasPath = false;
            return false;
        }
        _destination = _path.CornerList[^1];
        _destinationSet = true;
        _corner = _path.CornerCount > 1 ? 1 : 0;
        _hasPath = true;
        return true;
    }

    /// <summary>Stops walking the path (the old API); see <see cref="IsStopped"/>.</summary>
    public void Stop() => IsStopped = true;

    public void Resume() => IsStopped = false;

    [LuaFast]
    public void ResetPath()
    {
        _hasPath = false;
        _path.ClearCorners();
    }

    /// <summary>Moves the agent to a mesh point near <paramref name="position"/> at once; false when no mesh is near.</summary>
    [LuaFast]
    public bool Warp(Vector3 position)
    {
        var system = System;
        if (!system.SamplePosition(position, out var hit, MathF.Max(Height, 1f), AreaMask)) return false;
        _nav = hit.Position;
        _onMesh = true;
        _velocity = Vector3.Zero;
        ResetPath();
        Write();
        return true;
    }

    /// <summary>Moves by <paramref name="offset"/> along the mesh, sliding along its edges.</summary>
    [LuaFast]
    public void Move(Vector3 offset)
    {
        if (!_onMesh) return;
        var mesh = System.MeshAt(_nav, AreaMask);
        if (mesh is null) return;
        _nav = mesh.MoveAlongSurface(_nav, _nav + Flat(offset), AreaMask);
        Write();
    }

    private NavigationSystem System => _system ??= World.Current.GetSystem<NavigationSystem>();

    protected internal override void OnEnable()
    {
        System.AddAgent(this);
        _lastWritten = s_none;
        TryPlace(System);
    }

    protected internal override void OnDisable()
    {
        World.Current.FindSystem<NavigationSystem>()?.RemoveAgent(this);
        _onMesh = false;
    }

    private bool TryPlace(NavigationSystem system)
    {
        _meshVersion = system.MeshVersion;
        var p = Transform.Position - new Vector3(0f, BaseOffset, 0f);
        _onMesh = system.SamplePosition(p, out var hit, MathF.Max(Height, 1f), AreaMask);
        if (_onMesh) { _nav = hit.Position; _lastWritten = s_none; }
        return _onMesh;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    internal void Step(NavigationSystem system, float dt, List<NavMeshAgent> neighbours)
    {
        if (!_onMesh || _meshVersion != system.MeshVersion)
        {
            if (!TryPlace(system)) return;
        }
        // Someone moved the object (a push, a teleport): take its place as ours.
        var tp = Transform.Position;
        if (!float.IsNaN(_lastWritten.X) && (MathF.Abs(tp.X - _lastWritten.X) > 1e-4f || MathF.Abs(tp.Z - _lastWritten.Z) > 1e-4f))
        {
            if (system.SamplePosition(tp - new Vector3(0f, BaseOffset, 0f), out var moved, MathF.Max(Height, 1f), AreaMask)) _nav = moved.Position;
        }
        var mesh = system.MeshAt(_nav, AreaMask);
        if (mesh is null || dt <= 0f) { Write(); return; }

        Vector3 wanted;
        if (_velocitySet)
        {
            wanted = Flat(_velocity);
            _desired = wanted;
        }
        else
        {
            _desired = Steer(dt);
            wanted = ObstacleAvoidance && neighbours.Count > 0 ? Avoid(_desired, neighbours) : _desired;
            _velocity = MathUtil.MoveTowards(_velocity, wanted, MathF.Max(Acceleration, 0f) * dt);
        }
        _velocitySet = false;

        var next = mesh.MoveAlongSurface(_nav, _nav + _velocity * dt, AreaMask);
        var actual = (next - _nav) / dt;
        _velocity = new Vector3(actual.X, 0f, actual.Z);
        _nav = next;
        if (_hasPath) AdvanceCorners(true);
        Write();
        if (UpdateRotation) Turn(dt);
    }

    // Velocity that follows the path, braking toward its end.
    private Vector3 Steer(float dt)
    {
        if (!_hasPath || IsStopped) return Vector3.Zero;
        AdvanceCorners(false);
        var c = _path.CornerList;
        if (_corner >= c.Count) return Vector3.Zero;
        // Pushed off the straight way to the next corner (by others or the mesh edge): plan again.
        if (_corner > 0 && Engine.Core.Time.FrameCount >= _nextReplan)
        {
            var mesh = System.MeshAt(_nav, AreaMask);
            if (mesh is not null && mesh.Raycast(_nav, c[_corner], out _, AreaMask))
            {
                _nextReplan = Engine.Core.Time.FrameCount + 10;
                var goal = _destination;
                if (!SetDestination(goal)) return Vector3.Zero;
                c = _path.CornerList;
            }
        }
        var to = Flat(c[_corner] - _nav);
        float dist = to.Length();
        float remaining = RemainingDistance;
        bool last = _corner == c.Count - 1;
        if (last && remaining <= MathF.Max(StoppingDistance, 1e-3f))
        {
            // Arrived: the path is done.
            _hasPath = false;
            return Vector3.Zero;
        }
        float speed = MathF.Max(Speed, 0f);
        if (AutoBraking && Acceleration > 0f)
            speed = MathF.Min(speed, MathF.Sqrt(2f * Acceleration * MathF.Max(0f, remaining - StoppingDistance)));
        if (last) speed = MathF.Min(speed, (remaining - StoppingDistance) / dt);
        return dist > 1e-6f ? to / dist * MathF.Max(speed, 0f) : Vector3.Zero;
    }

    private void AdvanceCorners(bool afterMove)
    {
        var c = _path.CornerList;
        float reach = afterMove ? 1e-3f : MathF.Max(1e-3f, Radius * 0.1f);
        while (_corner < c.Count - 1 && Flat(c[_corner] - _nav).Length() <= reach) _corner++;
    }

    // Picks the velocity among a fan of candidates that stays closest to the wanted one while keeping
    // clear of the neighbours for the next moments.
    // Candidate turns off the wanted direction: 0, ±22.5°, ±45°, … ±157.5°, 180°.
    private static readonly (float Cos, float Sin)[] s_turns = MakeTurns();

    private static (float, float)[] MakeTurns()
    {
        var t = new (float, float)[16];
        for (int i = 0; i < 16; i++)
        {
            float angle = (i % 2 == 0 ? 1 : -1) * ((i + 1) / 2) * (MathF.PI / 8f);
            t[i] = (MathF.Cos(angle), MathF.Sin(angle));
        }
        return t;
    }

    private struct Other
    {
        public float Rx, Rz, Vx, Vz, C; // relative position, half its velocity, |rel|² − r²
    }

    // Picks the velocity among a fan of candidates that stays closest to the wanted one while keeping
    // clear of the neighbours for the next moments (each side takes half the dodge).
    private Vector3 Avoid(Vector3 desired, List<NavMeshAgent> neighbours)
    {
        float speed = desired.Length();
        if (speed < 1e-4f) return Separation(neighbours);
        Span<Other> others = stackalloc Other[global::System.Math.Min(neighbours.Count, 32)];
        int n = 0;
        foreach (var b in neighbours)
        {
            if (n == others.Length) break;
            float rx = b._nav.X - _nav.X, rz = b._nav.Z - _nav.Z, r = Radius + b.Radius;
            float vx = b._velocity.X * 0.5f, vz = b._velocity.Z * 0.5f;
            float d2 = rx * rx + rz * rz;
            // Too far to meet within the horizon whatever either does.
            float reach = r + (speed + MathF.Sqrt(vx * vx + vz * vz)) * AvoidanceHorizon;
            if (d2 > reach * reach) continue;
            others[n++] = new Other { Rx = rx, Rz = rz, Vx = vx, Vz = vz, C = d2 - r * r };
        }
        if (n == 0) return desired;
        others = others[..n];
        float dx = desired.X / speed, dz = desired.Z / speed;
        float bestScore = Score(desired.X, desired.Z, 0f, others);
        if (bestScore <= 0f) return desired + Separation(neighbours);
        var best = desired;
        for (int i = 1; i < s_turns.Length; i++)
        {
            var (cos, sin) = s_turns[i];
            float cx = (dx * cos - dz * sin) * speed, cz = (dx * sin + dz * cos) * speed;
            float dev = Deviation(cx, cz, desired);
            float score = Score(cx, cz, dev, others);
            if (score < bestScore) { bestScore = score; best = new Vector3(cx, 0f, cz); }
            if (i < 7)
            {
                float hx = cx * 0.5f, hz = cz * 0.5f;
                score = Score(hx, hz, Deviation(hx, hz, desired), others);
                if (score < bestScore) { bestScore = score; best = new Vector3(hx, 0f, hz); }
            }
        }
        return best + Separation(neighbours);
    }

    private static float Deviation(float x, float z, Vector3 desired)
    {
        float ex = x - desired.X, ez = z - desired.Z;
        return MathF.Sqrt(ex * ex + ez * ez);
    }

    private float Score(float cx, float cz, float penalty, ReadOnlySpan<Other> others)
    {
        float ttc = AvoidanceHorizon;
        foreach (ref readonly var o in others)
        {
            float vx = cx - o.Vx, vz = cz - o.Vz;
            float b = o.Rx * vx + o.Rz * vz;
            float t;
            if (o.C < 0f) t = b > 0f ? 0f : AvoidanceHorizon; // overlapping: only moving closer is bad
            else
            {
                float a = vx * vx + vz * vz;
                if (a < 1e-9f || b <= 0f) continue;
                float disc = b * b - a * o.C;
                if (disc < 0f) continue;
                t = (b - MathF.Sqrt(disc)) / a;
            }
            if (t < ttc) ttc = t;
        }
        return ttc >= AvoidanceHorizon ? penalty : penalty + 4f * Speed * (AvoidanceHorizon - ttc) / AvoidanceHorizon;
    }

    private Vector3 Separation(List<NavMeshAgent> neighbours)
    {
        var push = Vector3.Zero;
        foreach (var b in neighbours)
        {
            var away = _nav - b._nav; away.Y = 0f;
            float d = away.Length(), r = Radius + b.Radius;
            if (d >= r) continue;
            push += d > 1e-4f ? away / d * (r - d) * 2f : new Vector3(1f, 0f, 0f) * r;
        }
        return push;
    }

    private void Write()
    {
        if (!UpdatePosition) return;
        var p = _nav + new Vector3(0f, BaseOffset, 0f);
        Transform.Position = p;
        _lastWritten = p;
    }

    private void Turn(float dt)
    {
        var v = Flat(_velocity);
        if (v.LengthSquared() < 1e-4f) return;
        var target = MathUtil.LookRotation(Vector3.Normalize(v), MathUtil.Up);
        Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, target, MathF.Max(AngularSpeed, 0f) * dt);
    }
}
