using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Game.Effect;

/// <summary>
/// Particles that fly into a UI element: the element becomes the system's simulation space and every
/// particle near the end of its life is pulled toward it.
/// </summary>
public class ParticleWithTarget : ScriptSteppedComponent
{
    public RectTransform? Target;
    /// <summary>The fraction of the remaining way a particle covers each frame (0..1).</summary>
    public float Speed = 0.1f;
    /// <summary>Particles with less life left than this many seconds fly to the target.</summary>
    public float FlyTime = 1f;
    public ParticleSystem? ParSys;
    public Particle[]? Particles;
    public int Count;

    public void Play()
    {
        Prepare();
        if (ParSys == null || !ParSys.IsStopped) return;
        if (Target != null)
        {
            ParSys.SimulationSpace = ParticleSystemSimulationSpace.Custom;
            ParSys.CustomSimulationSpace = Target.Transform;
        }
        ParSys.Play(true);
    }

    public void Play(RectTransform target)
    {
        Target = target;
        Play();
    }

    /// <summary>Pulls the particles near the end of their life toward the target; the engine runs it every frame.</summary>
    public new void Update()
    {
        if (Target == null || ParSys == null || Particles is null || !ParSys.IsPlaying) return;
        Count = ParSys.GetParticles(Particles);
        float step = Math.Clamp(Speed, 0f, 1f);
        for (int i = 0; i < Count; i++)
        {
            ref var p = ref Particles[i];
            // Positions are in the target's space, so the target is the origin.
            if (p.RemainingLifetime < FlyTime) p.Position = Vector3.Lerp(p.Position, Vector3.Zero, step);
        }
        ParSys.SetParticles(Particles, Count);
    }

    protected override void Step() => Update();

    private void Prepare()
    {
        if (ParSys == null) ParSys = SceneObject.GetComponent<ParticleSystem>();
        if (Particles is null && ParSys != null) Particles = new Particle[ParSys.MaxParticles];
    }
}
