using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Controller;
using Game.Damage;
using Game.Event;

namespace Norvale.Tests.Damage;

/// <summary>A character as far as damage objects see it: a body that reports its trigger contacts.</summary>
public sealed class TouchReporter : Component, ITriggerHandler
{
    public void OnTriggerEnter(Collider other) => DamageContact.Raise(SceneObject, other);
    public void OnTriggerStay(Collider other) => DamageContact.Raise(SceneObject, other);
}

/// <summary>Records what reaches a character's hurt hub.</summary>
public sealed class HurtLog : Component
{
    public readonly List<(float Damage, DamageType Type)> Hurts = new();
    public readonly List<(float HardAtk, HitEffectInfo Info, Vector3 Normal)> Hits = new();

    protected override void Awake()
    {
        var hub = GetComponent<HurtEventBase>()!;
        hub.OnHurt += (d, t) => Hurts.Add((d, t));
        hub.OnHit += (a, i, n) => Hits.Add((a, i, n));
    }
}

/// <summary>A world with area hazards and characters touching them, stepped at 1/60 s.</summary>
public abstract class DamageFixture : IDisposable
{
    protected const float Step = 1f / 60f;
    protected const int HeroLayer = 9;
    protected static readonly Vector3 Away = new(50, 0, 0);

    protected readonly World World;

    protected DamageFixture()
    {
        World = new World();
        World.Clock.FixedStep = Step;
    }

    // Shutting the world down destroys its controllers, which takes them out of the shared registry.
    public virtual void Dispose() => World.Shutdown();

    protected void Frames(int count)
    {
        for (int i = 0; i < count; i++) World.Step(Step);
    }

    protected void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Step));

    protected static PassiveDamageObjectController Controller() =>
        new SceneObject("controllers").AddComponent<PassiveDamageObjectController>();

    /// <summary>A trigger box of 2×2×2 at the origin that hits the hero layer.</summary>
    protected static PassiveDamageObject Hazard(float cd = 1f, float delay = 0f, float window = -1f)
    {
        var obj = new SceneObject("spikes");
        obj.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        obj.GetComponent<BoxCollider>()!.IsTrigger = true;
        obj.AddComponent<DamageEventBase>();
        var hazard = obj.AddComponent<PassiveDamageObject>();
        hazard.hitMask = 1 << HeroLayer;
        hazard.damage = 5;
        hazard.damageType = DamageType.Melee;
        hazard.hardAtk = 2;
        hazard.effect = HitEffect.HitBack;
        hazard.duration = 0.3f;
        hazard.backDistance = 1.5f;
        hazard.damageCdSeconds = cd;
        hazard.valideDelay = delay;
        hazard.valideTime = window;
        return hazard;
    }

    protected static HurtLog Hero(string name, Vector3 at, int layer = HeroLayer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = at;
        obj.AddComponent<SphereCollider>().Radius = 0.5f;
        obj.AddComponent<Rigidbody>();
        obj.AddComponent<HurtEventBase>();
        obj.AddComponent<TouchReporter>();
        return obj.AddComponent<HurtLog>();
    }
}
