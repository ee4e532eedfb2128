using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Game.Damage;
using Game.Effect;
using Game.Event;
using Norvale;

namespace Game.Controller;

/// <summary>
/// Turns the hits that damage objects accept into hurt and hit events on the targets' hubs, with the
/// hit effect and the hit sound.
/// </summary>
public class DamageObjectController : ControllerBase
{
    /// <summary>
    /// Listens to a damage object's hub and starts it. Registering a hub again keeps one subscription,
    /// so one accepted contact is handled once.
    /// </summary>
    public void OnCreateObject(DamageEventBase obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.OnDestroy -= OnObjectDestroy;
        obj.OnHit -= HitSomeOne;
        obj.OnDestroy += OnObjectDestroy;
        obj.OnHit += HitSomeOne;
        obj.DoInit();
    }

    public virtual void OnDestroyObject(DamageEventBase obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.OnDestroy -= OnObjectDestroy;
        obj.OnHit -= HitSomeOne;
    }

    public virtual void HitSomeOne(DamagableObject? obj, SceneObject target, Vector3 normal)
    {
        ArgumentNullException.ThrowIfNull(target);
        Util.LogInfo("击中了:" + target.Name);
        if (obj == null) return;   // a contact with an object that has a hub but no damage values delivers nothing
        if (obj.damageEffect is { } template && GetController<EffectController>() is { } effects)
        {
            var at = target.GetComponent<ModelAttachmentPoints>() is { } points
                ? points.GetPoint(AttachmentPoint.CHEST)
                : target.Transform.Position;
            effects.ShowEffect(template, at, normal, -1f);   // kept until removed, never collected on a timer
        }
        if (obj.SoundEffect is { } clip) PlayOnceAtOrigin(clip);
        if (target.GetComponent<HurtEventBase>() is { } hurt)
        {
            hurt.HurtAction(obj.damage, obj.damageType);
            hurt.HitAction(obj.hardAtk, obj.HitEffectInfo, normal);
        }
    }

    public virtual void OnObjectDestroy(DamageEventBase obj) => OnDestroyObject(obj);

    // A sound object of its own, so the hit sound neither cuts nor is cut by any other sound; it removes
    // itself once the clip has played.
    private static void PlayOnceAtOrigin(AudioClip clip)
    {
        var holder = new SceneObject("One shot audio");
        holder.Transform.Position = Vector3.Zero;
        var source = holder.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Play();
        holder.AddComponent<DestroySelfAfterAudio>();
    }
}
