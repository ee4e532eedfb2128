using System.Collections;
using System.Numerics;
using Engine.Content;
using Engine.Core;
using Engine.Math;
using Engine.Physics;
using Game.Controller;
using Game.Damage;
using Game.Event;
using Game.FSM;
using Game.Skill;

namespace Game.Character;

/// <summary>
/// The player's character: its behaviour runs on a state machine of idle, move, skill, dead and hurt, moved by
/// the joystick through the hub's move events and attacking the nearest enemy by itself while idle.
/// </summary>
public class PlayerBehavior : CharacterBehavior, ITriggerHandler
{
    /// <summary>Fired automatically while idle.</summary>
    public SkillBase? defaultFireSkill;
    /// <summary>Where the muzzle effect is shown.</summary>
    public SceneObject? firePoint;
    public ObjectTemplate? fireEffect;
    public ObjectTemplate? footEffect;

    protected Rigidbody? mRigidbody;
    protected FiniteStateMachine? mStateMachine;
    protected CharacterController? mController;

    public FiniteStateMachine? stateMachine => mStateMachine;

    protected override void Awake()
    {
        mRigidbody = GetComponent<Rigidbody>();
        mController = GetComponent<CharacterController>();
        if (mController != null) mController.IsTrigger = false;
        base.Awake();
        InitStateMachine();
        if (mEvent != null)
        {
            mEvent.OnMove += move;
            mEvent.OnStopMove += stopMove;
        }
    }

    protected override void Update()
    {
        if (mStateMachine == null) return;
        mStateMachine.Update(Time.DeltaTime);
        CheckDeath();
    }

    // Whoever lowers the player's hit points (the scripts that own its life) only changes the data; the death
    // that follows is taken here. Numbers without a maximum are a template that sets none, not a dead player.
    private void CheckDeath()
    {
        if (mStateMachine == null || mData == null || mData.hpMax <= 0 || !mData.IsDead) return;
        if (mStateMachine.IsinState(StateType.Dead)) return;
        mStateMachine.SetState(StateType.Dead, []);
        GetComponent<DamageEventBase>()?.DoDestroy();
    }

    /// <summary>Builds the machine; the first update enters idle.</summary>
    public virtual void InitStateMachine()
    {
        mStateMachine = new FiniteStateMachine(this, StateType.Idle);
        mStateMachine.AddState(new PlayerIdle());
        mStateMachine.AddState(new PlayerMove("move"));
        mStateMachine.AddState(new StateSkill());
        mStateMachine.AddState(new StateDead());
        // The hurt reactions (stiffness, knock-back, slow-down, freezing) are added to this nested machine
        // by the hurt states; with none of them the hurt ends on its first update.
        var hurtMachine = new FiniteStateMachine(this, StateType.None);
        mStateMachine.AddState(new StateHurt(hurtMachine));
    }

    public void move(Vector3 direct, float speed) => mStateMachine?.SetState(StateType.Move, [direct, speed]);

    public void stopMove() => mStateMachine?.SetState(StateType.Idle, []);

    /// <summary>Moves with collision and gravity at the speed given in units per second, keeping the height.</summary>
    public override void DoMove(Vector3 direct, float speed, float dt)
    {
        if (mController == null) return;
        float y = Transform.Position.Y;
        mController.SimpleMove(direct * mMapScale * speed * GameConstants.META_SCALE);
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, y, p.Z);
    }

    /// <summary>Turns toward <paramref name="direct"/> by a frame's share of <paramref name="speed"/>; negative snaps.</summary>
    public override void DoRotate(Vector3 direct, float speed)
    {
        if (direct == Vector3.Zero) return;
        var target = MathUtil.LookRotation(direct, Vector3.UnitY);
        var rotation = speed >= 0 ? Quaternion.Slerp(Transform.Rotation, target, Time.DeltaTime * speed) : target;
        mRigidbody?.MoveRotation(rotation);
        Transform.Rotation = rotation;
    }

    /// <summary>Animation event: the attack animation reached its firing frame.</summary>
    public void fire() => mStateMachine?.Notify(StateSkill.FireEvent, []);

    /// <summary>Animation event: a foot touched the ground.</summary>
    public void smoke() => StartRoutine(FootSmoke());

    private IEnumerator FootSmoke()
    {
        var at = Transform.Position;
        yield return Wait.Seconds(0.1f);
        if (mStateMachine != null && mStateMachine.IsinState(StateType.Move) &&
            ControllerBase.GetController<EffectController>() is { } effects)
            effects.ShowEffect(footEffect, at, Vector3.UnitZ, -1f);
    }

    public override void ShowEffect(string effect, object?[] param)
    {
        if (effect == "fire") showEffect(fireEffect, firePoint?.Transform);
    }

    public void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        Log.Info("Collistion with " + obj.Name);
        if (obj.GetComponent<DamageEventBase>() is not { } damage) return;
        var away = Transform.Position - obj.Transform.Position;
        // Two objects at one point have no direction between them; a zero normal beats a NaN one.
        var normal = away == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(away);
        damage.DoCollision(obj.GetComponent<DamagableObject>(), SceneObject, normal);
    }

    // The player's hit points are lowered by the scripts that own the player's life, not here.
    public override void onHurt(float damage, DamageType type) { }

    public override void onHit(float hardAtk, HitEffectInfo info, Vector3 normal)
    {
        if (mData == null || mData.IsDead || hardAtk <= mData.hardDef || mStateMachine == null) return;
        mStateMachine.SetState(StateType.Hurt, [info, normal]);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (mEvent == null) return;
        mEvent.OnMove -= move;
        mEvent.OnStopMove -= stopMove;
    }
}
