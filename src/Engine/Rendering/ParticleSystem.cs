using System.Numerics;
using Engine.Core;
using Color = Engine.Math.Color;

namespace Engine.Rendering;

/// <summary>
/// Emits, moves and draws camera-facing particles. Emission runs at <see cref="RateOverTime"/> per
/// second plus <see cref="Bursts"/>, in cycles of <see cref="Duration"/> seconds (repeated while
/// <see cref="Loop"/>), from a cone of <see cref="ShapeAngle"/> degrees around the object's forward axis.
/// Each particle lives <see cref="StartLifetime"/> seconds; size and colour scale from their start
/// values toward the "over lifetime" end values. Simulation is game logic: it runs headless.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private Particle[] _particles = new Particle[16];
    private int _count;
    private float _emitDebt;
    private Random _random = new(1);
    private static Texture2D? s_disc;

    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartLifetime { get; set; } = 5f;
    public float StartSpeed { get; set; } = 5f;
    public float StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public float GravityModifier { get; set; }
    public int MaxParticles { get; set; } = 1000;
    public ParticleSystemSimulationSpace SimulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;
    /// <summary>The transform particles live relative to when the space is <see cref="ParticleSystemSimulationSpace.Custom"/>.</summary>
    public Transform? CustomSimulationSpace { get; set; }
    public float RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = new();
    /// <summary>Half-angle of the emission cone in degrees; 0 shoots straight forward.</summary>
    public float ShapeAngle { get; set; } = 25f;
    /// <summary>Radius of the disc particles start on.</summary>
    public float ShapeRadius { get; set; }
    /// <summary>Size factor at the end of a particle's life (1 at its start).</summary>
    public float SizeOverLifetimeEnd { get; set; } = 1f;
    /// <summary>Colour factor over a particle's life, from start to end.</summary>
    public (Color Start, Color End) ColorOverLifetime { get; set; } = (Color.White, Color.White);

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Still producing particles (playing and not past its last cycle).</summary>
    public bool IsEmitting { get; private set; }
    public bool IsStopped => !IsPlaying && !IsPaused;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime { get; private set; }

    public int RandomSeed { set => _random = new Random(value); }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnAwake && !IsPlaying && !IsPaused) PlaySelf();
    }

    public void Play(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) ps.PlaySelf();
    }

    /// <summary>Stops emitting; existing particles live on unless <paramref name="clear"/> is set.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var ps in Family(withChildren))
        {
            ps.IsEmitting = false;
            ps.IsPaused = false;
            if (clear) ps._count = 0;
            ps.IsPlaying = ps._count > 0;
            ps.PlaybackTime = 0;
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren))
            if (ps.IsPlaying) { ps.IsPaused = true; ps.IsPlaying = false; }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) ps._count = 0;
    }

    private IEnumerable<ParticleSystem> Family(bool withChildren) =>
        withChildren ? SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true) : [this];

    private void PlaySelf()
    {
        if (!IsPaused) { PlaybackTime = 0; _emitDebt = 0; }
        IsPaused = false;
        IsPlaying = true;
        IsEmitting = true;
        EmitBursts(-1f, 0f);
    }

    /// <summary>Emits <paramref name="count"/> particles now, whether or not the system plays.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && _count < MaxParticles; i++) Spawn();
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int n = System.Math.Min(buffer.Length, _count);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="count"/> of <paramref name="buffer"/>.</summary>
    public void SetParticles(Particle[] buffer, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        count = System.Math.Clamp(count, 0, System.Math.Min(buffer.Length, MaxParticles));
        if (_particles.Length < count) _particles = new Particle[count];
        Array.Copy(buffer, _particles, count);
        _count = count;
    }

    protected internal override void Update()
    {
        if (IsPlaying) Simulate(Engine.Core.Time.DeltaTime);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds: ages, moves, then emits.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
        }
        if (IsEmitting)
        {
            float before = PlaybackTime;
            PlaybackTime += dt;
            _emitDebt += RateOverTime * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
            EmitBursts(before, MathF.Min(PlaybackTime, Duration));
            if (PlaybackTime >= Duration)
            {
                if (Loop)
                {
                    PlaybackTime -= Duration;
                    EmitBursts(-1f, PlaybackTime);
                }
                else
                {
                    IsEmitting = false;
                    PlaybackTime = Duration;
                }
            }
        }
        if (!IsEmitting && _count == 0) IsPlaying = false;
    }

    private void EmitBursts(float after, float upTo)
    {
        foreach (var b in Bursts)
            if (b.Time > after && b.Time <= upTo) Emit(b.Count);
    }

    private void Spawn()
    {
        if (_count == _particles.Length) Array.Resize(ref _particles, System.Math.Min(MaxParticles, _count * 2));
        // Direction within the cone around local +z, and a start point on the disc across it.
        float angle = ShapeAngle * MathF.PI / 180f * MathF.Sqrt((float)_random.NextDouble());
        float around = (float)_random.NextDouble() * MathF.Tau;
        var local = new Vector3(MathF.Sin(angle) * MathF.Cos(around), MathF.Sin(angle) * MathF.Sin(around), MathF.Cos(angle));
        float r = ShapeRadius * MathF.Sqrt((float)_random.NextDouble());
        var start = new Vector3(MathF.Cos(around) * r, MathF.Sin(around) * r, 0);
        Vector3 pos = start, vel = local * StartSpeed;
        if (SimulationSpace != ParticleSystemSimulationSpace.Local)
        {
            pos = Transform.TransformPoint(start);
            vel = Transform.TransformDirection(local) * StartSpeed;
            if (SimulationSpace == ParticleSystemSimulationSpace.Custom && CustomSimulationSpace is { IsDestroyed: false } space)
            {
                pos = space.InverseTransformPoint(pos);
                vel = space.InverseTransformDirection(vel);
            }
        }
        _particles[_count++] = new Particle
        {
            Position = pos, Velocity = vel, StartLifetime = StartLifetime, RemainingLifetime = StartLifetime,
            StartSize = StartSize, StartColor = StartColor,
        };
    }

    /// <summary>Simulation space to world.</summary>
    private Matrix4x4 SpaceToWorld => SimulationSpace switch
    {
        ParticleSystemSimulationSpace.Local => Transform.LocalToWorldMatrix,
        ParticleSystemSimulationSpace.Custom when CustomSimulationSpace is { IsDestroyed: false } t => t.LocalToWorldMatrix,
        _ => Matrix4x4.Identity,
    };

    internal override bool HasContent => _count > 0;

    public override (Vector3 Center, Vector3 Extents) WorldBounds
    {
        get
        {
            if (_count == 0) return default;
            var m = SpaceToWorld;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            float size = 0;
            for (int i = 0; i < _count; i++)
            {
                var p = Vector3.Transform(_particles[i].Position, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                size = MathF.Max(size, _particles[i].StartSize);
            }
            return ((min + max) * 0.5f, (max - min) * 0.5f + new Vector3(size * MathF.Max(1f, SizeOverLifetimeEnd)));
        }
    }

    internal override void Draw(RenderContext context)
    {
        var m = SpaceToWorld;
        var tint = SharedMaterial?.Color ?? Color.White;
        var tex = SharedMaterial?.MainTexture ?? Disc();
        context.BeginQuads(context.ShadowCaster ? default : tex.GpuTexture());
        var right = context.CameraRight;
        var up = context.CameraUp;
        var (c0, c1) = ColorOverLifetime;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            float age = p.Age01;
            float half = p.StartSize * (1f + (SizeOverLifetimeEnd - 1f) * age) * 0.5f;
            var c = Vector3.Transform(p.Position, m);
            var color = (p.StartColor * Color.Lerp(c0, c1, age) * tint).ToRaylib();
            var r = right * half;
            var u = up * half;
            RenderContext.Quad(c - r - u, c - r + u, c + r + u, c + r - u, Vector2.Zero, Vector2.One, color, color);
        }
    }

    // A soft round dot for particles without a texture.
    private static Texture2D Disc()
    {
        if (s_disc is { IsDestroyed: false }) return s_disc;
        const int n = 32;
        var t = new Texture2D(n, n) { Name = "Default-Particle" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float a = System.Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255)));
            }
        return s_disc = t;
    }
}
