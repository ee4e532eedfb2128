using Engine.Audio;
using Engine.Content;
using Engine.Core;

namespace Game.Damage;

/// <summary>The damage values a damage object delivers to whatever it hits.</summary>
public class DamagableObject : Component
{
    /// <summary>Effect shown at the hit target, or none.</summary>
    public ObjectTemplate? damageEffect;
    /// <summary>Sound played on a hit, or none.</summary>
    public AudioClip? SoundEffect;
    /// <summary>Layers this object may hit.</summary>
    public int hitMask;
    public DamageType damageType;
    public float damage;
    /// <summary>Hit strength, compared by characters with their hit resistance.</summary>
    public float hardAtk;
    public HitEffect effect;
    public float duration;
    public float backDistance;

    protected HitEffectInfo mEffectInfo;
    protected bool mEffectDirty = true;

    public virtual float GetDamage => damage;

    public virtual float GetBackDistance => backDistance;

    public virtual float GetDuration => duration;

    /// <summary>The effect handed to a hit target; fixed at the values of its first read.</summary>
    public virtual HitEffectInfo HitEffectInfo
    {
        get
        {
            updateEffectInfo();
            return mEffectInfo;
        }
    }

    // The cache is filled once: later edits of the effect fields do not reach targets hit afterwards.
    protected virtual void updateEffectInfo()
    {
        if (mEffectDirty)
        {
            mEffectInfo.effect = (uint)effect;
            mEffectInfo.duration = duration;
            mEffectInfo.backDistance = backDistance;
        }
        mEffectDirty = false;
    }
}
