using System.Numerics;
using Engine.Core;
using Game.Damage;

namespace Game.Event;

/// <summary>
/// The event hub of a damage object: its start and end, the contacts characters report and the hits
/// the object accepts. Every raiser does nothing while its event has no listener.
/// </summary>
public class DamageEventBase : Component
{
    public event Action? OnInit;
    // Hides the engine's destruction step by name only; the engine still runs that step.
    public new event Action<DamageEventBase>? OnDestroy;
    public event Action<DamagableObject?, SceneObject, Vector3>? OnHit;
    public event Action<DamagableObject?, SceneObject, Vector3>? OnCollision;

    public void DoInit() => OnInit?.Invoke();

    public void DoDestroy() => OnDestroy?.Invoke(this);

    public void DoHit(DamagableObject? data, SceneObject target, Vector3 normal) => OnHit?.Invoke(data, target, normal);

    public void DoCollision(DamagableObject? data, SceneObject target, Vector3 normal) =>
        OnCollision?.Invoke(data, target, normal);
}
