using System.Numerics;
using Engine.Core;
using Game.Damage;

namespace Game.Event;

/// <summary>The hub on which a hit character hears the damage it takes and the hit that caused it.</summary>
public class HurtEventBase : Component
{
    public event Action<float, DamageType>? OnHurt;
    /// <summary>Hit strength, the effect to apply and the hit normal.</summary>
    public event Action<float, HitEffectInfo, Vector3>? OnHit;

    public virtual void HurtAction(float damage, DamageType type) => OnHurt?.Invoke(damage, type);

    public virtual void HitAction(float hardAtk, HitEffectInfo info, Vector3 hitNormal) =>
        OnHit?.Invoke(hardAtk, info, hitNormal);
}
