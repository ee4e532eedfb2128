using System.Numerics;
using Engine.Content;
using Engine.Core;
using Game.Controller;
using Game.Damage;
using Game.Event;
using Game.Skill;

namespace Game.Character;

/// <summary>
/// A character: listens to the hurt and hit events of its hub and reacts. The plain character only loses hit
/// points and reports its death once; subclasses move, turn and react to hits.
/// </summary>
public class CharacterBehavior : Component, ISkillCaster, IEffectShower
{
    protected CharacterDataBase? mData;
    protected CharacterEventBase? mEvent;
    /// <summary>Per-axis scale of movement, taken from the map.</summary>
    public Vector3 mMapScale = Vector3.One;
    /// <summary>How often death was reported.</summary>
    public int mDeadTimes;

    public CharacterDataBase? data => mData;
    public CharacterEventBase? characterEvent => mEvent;

    /// <summary>Attack-animation speed for skills; 1 without numbers.</summary>
    public float shotSpeed => mData?.shotSpeed ?? 1f;
    public float turnSpeed => mData?.turnSpeed ?? 0f;

    protected override void Awake()
    {
        mData = GetComponent<CharacterDataBase>();
        mEvent = GetComponent<CharacterEventBase>();
        if (mEvent != null)
        {
            mEvent.OnHurt += onHurt;
            mEvent.OnHit += onHit;
        }
    }

    protected override void Start() =>
        mMapScale = ControllerBase.GetController<MapController>() is { } map ? map.Distortion : Vector3.One;

    public virtual void DoMove(Vector3 direct, float speed, float dt) { }

    public virtual void DoRotate(Vector3 direct, float speed) { }

    /// <summary>Shows an effect template where <paramref name="target"/> stands, facing its forward direction.</summary>
    public void showEffect(ObjectTemplate? template, Transform? target)
    {
        if (template == null || target == null) return;
        ControllerBase.GetController<EffectController>()?.ShowEffect(template, target.Position, target.Forward, -1f);
    }

    /// <summary>Lowers the hit points without clamping; the first time they reach zero the death is reported.</summary>
    public virtual void onHurt(float damage, DamageType type)
    {
        if (mData == null) return;
        mData.hp -= damage;
        if (mData.hp <= 0 && mDeadTimes == 0)
        {
            onDead();
            mDeadTimes++;
        }
    }

    public virtual void onHit(float hardAtk, HitEffectInfo info, Vector3 normal) { }

    public virtual void onDead() => mEvent?.Die();

    public virtual void ShowEffect(string effect, object?[] param) { }

    /// <summary>What the bullet controller calls on the shooter when it sets up a bullet.</summary>
    public void ShowEffect(string name) => ShowEffect(name, []);

    protected override void OnDestroy()
    {
        if (mEvent == null) return;
        mEvent.OnHurt -= onHurt;
        mEvent.OnHit -= onHit;
    }
}
