using System.Collections;
using System.Numerics;
using Engine.Content;
using Engine.Core;
using Game.Bullet;
using Game.Damage;
using Game.Event;
using Norvale;

namespace Game.Controller;

/// <summary>
/// Makes template bullets from the object pool, starts them, applies their hits and returns them to the
/// pool when they end. While it lives it also fires one of <see cref="bullets"/> from its own place every 0.1 s.
/// </summary>
public class BulletController : DamageObjectController
{
    /// <summary>Tag of the object that parabola bullets of the start-up task aim at.</summary>
    public const string PlayerTag = "Player";
    /// <summary>Name of the effect a shooting character shows.</summary>
    public const string FireEffect = "fire";

    /// <summary>Where bullets are placed; the scene root when unset.</summary>
    public SceneObject? bulletPanel;
    public ObjectTemplate[] bullets = [];

    protected override void Start() => StartRoutine(FireForever());

    /// <summary>Creates, prepares and starts a bullet; <paramref name="target"/> is not used.</summary>
    public BulletDataBase SetUpBullet(ICharacter? shoter, ICharacter? target, ObjectTemplate template, Vector3 position,
        Vector3 forward, Action<BulletDataBase>? toDo)
    {
        var bullet = CreateBullet(template, position, forward);
        toDo?.Invoke(bullet);
        if (shoter is IEffectShower shower) shower.ShowEffect(FireEffect);
        else if (shoter is Game.Character.CharacterBehavior character) character.ShowEffect(FireEffect, []);
        OnCreateObject(HubOf(bullet));
        return bullet;
    }

    /// <summary>Takes a copy of <paramref name="template"/> from the pool and places it under the bullet panel.</summary>
    public BulletDataBase CreateBullet(ObjectTemplate template, Vector3 position, Vector3 forward)
    {
        ArgumentNullException.ThrowIfNull(template);
        var obj = ObjectPool.GetInstance().CreateWithPrefab(template);
        obj.Transform.SetParent(bulletPanel?.Transform, true);
        obj.Transform.Position = position;
        if (forward.LengthSquared() > 1e-12f) obj.Transform.Forward = forward;
        obj.SetActive(true);
        return obj.GetComponent<BulletDataBase>() ?? throw new InvalidOperationException(
            $"bullet template '{template.Name}' has no BulletDataBase component");
    }

    /// <summary>Applies the hit as any damage object's; a hit always ends the bullet.</summary>
    public override void HitSomeOne(DamagableObject? obj, SceneObject target, Vector3 normal)
    {
        base.HitSomeOne(obj, target, normal);
        if (obj != null && obj.GetComponent<BulleEventBase>() is { } hub) OnDestroyObject(hub);
    }

    public override void OnDestroyObject(DamageEventBase obj)
    {
        base.OnDestroyObject(obj);
        ObjectPool.GetInstance().RecycleObj(obj.SceneObject);
    }

    public override void OnObjectDestroy(DamageEventBase obj)
    {
        if (obj.GetComponent<BulletDataBase>() is { destroyEffect: { } effect }
            && GetController<EffectController>() is { } effects)
            effects.ShowEffect(effect, obj.Transform.Position, null, -1f);
        base.OnObjectDestroy(obj);
    }

    private IEnumerator FireForever()
    {
        while (true)
        {
            yield return Wait.Seconds(0.1f);
            if (bullets.Length == 0) continue;
            var template = bullets[GameRandom.RangeInt(0, bullets.Length)];
            var bullet = CreateBullet(template, Transform.Position, Transform.Forward);
            if (bullet.pathMethod == PathMethod.Parabola && SceneObject.FindWithTag(PlayerTag) is { } player)
                bullet.parabola_targetPos = player.Transform.Position;
            OnCreateObject(HubOf(bullet));
        }
    }

    private static BulleEventBase HubOf(BulletDataBase bullet) => bullet.GetComponent<BulleEventBase>() ?? throw new InvalidOperationException(
        $"bullet '{bullet.SceneObject.Name}' has no BulleEventBase component");
}
