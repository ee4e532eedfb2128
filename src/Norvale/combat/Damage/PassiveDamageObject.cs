using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Controller;
using Game.Event;

namespace Game.Damage;

/// <summary>
/// An area hazard: characters touching it are hit at most once per cool-down, only inside its validity
/// window and only on the layers of its hit mask. It is live only while a
/// <see cref="PassiveDamageObjectController"/> handles it.
/// </summary>
public class PassiveDamageObject : DamagableObject
{
    /// <summary>After a hit, no further hit on any target for this many seconds.</summary>
    public float damageCdSeconds = 1f;
    /// <summary>Seconds after activation before hits count.</summary>
    public float valideDelay;
    /// <summary>Length of the window in which hits count; negative: no end.</summary>
    public float valideTime = -1f;

    protected DamagableObject? mData;
    protected DamageEventBase? mEvent;
    protected Collider? mCollier;
    protected bool mIsLive;
    protected float mCDTime;
    protected float mUpdateTime;

    /// <summary>Whether the object is active and able to hit.</summary>
    public bool IsLive => mIsLive;

    protected override void Awake()
    {
        mData = GetComponent<DamagableObject>();
        mEvent = GetComponent<DamageEventBase>();
        mCollier = GetComponent<Collider>();
        if (mEvent == null)
        {
            Log.Error($"PassiveDamageObject on '{SceneObject.Name}' has no DamageEventBase on its object; it will never hit");
            return;
        }
        mEvent.OnCollision += onCollision;
        mEvent.OnInit += onInit;
        mEvent.OnDestroy += onDestroy;
    }

    protected override void OnEnable() => Register();

    protected override void Start() => Register();

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        mUpdateTime += dt;
        if (mCDTime > 0) mCDTime -= dt;
    }

    protected override void OnDisable()
    {
        if (mEvent == null) return;
        ControllerBase.GetController<PassiveDamageObjectController>()?.OnDestroyObject(mEvent);
        mEvent.DoDestroy();
    }

    protected override void OnDestroy()
    {
        if (mEvent == null) return;
        mEvent.OnCollision -= onCollision;
        mEvent.OnInit -= onInit;
        mEvent.OnDestroy -= onDestroy;
    }

    private void Register()
    {
        if (mEvent != null) ControllerBase.GetController<PassiveDamageObjectController>()?.OnCreateObject(mEvent);
    }

    private void onInit()
    {
        mCDTime = 0;
        mUpdateTime = 0;
        mIsLive = true;
    }

    private void onDestroy(DamageEventBase hub) => mIsLive = false;

    private void onCollision(DamagableObject? data, SceneObject target, Vector3 normal)
    {
        if (!mIsLive || mCDTime > 0) return;
        if (mUpdateTime < valideDelay) return;
        if (valideTime >= 0 && mUpdateTime > MathF.Max(valideDelay, 0) + valideTime) return;
        int hitMask = mData != null ? mData.hitMask : 0;
        if ((hitMask & (1 << target.Layer)) == 0) return;
        mCDTime = damageCdSeconds;
        mEvent!.DoHit(data, target, normal);
    }
}
