using System.Numerics;
using Color = Engine.Math.Color;

namespace Engine.Rendering;

/// <summary>One live particle, in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    /// <summary>Seconds left; the particle dies at 0.</summary>
    public float RemainingLifetime;
    public float StartSize;
    public Color StartColor;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float Age01 => StartLifetime > 0 ? System.Math.Clamp(1f - RemainingLifetime / StartLifetime, 0f, 1f) : 1f;
}

/// <summary>Where particles live: relative to the system, in the world, or relative to another transform.</summary>
public enum ParticleSystemSimulationSpace { Local, World, Custom }

/// <summary><see cref="Count"/> particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);
