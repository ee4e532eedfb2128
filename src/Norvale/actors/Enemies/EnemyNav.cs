using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Math;
using Engine.Navigation;
using Game.Common;
using Game.Controller;
using Game.Damage;
using Game.Event;

namespace Game.Enemy;

/// <summary>An enemy that walks on the navigation mesh with a navigation agent.</summary>
public class EnemyNav : EnemyBehavior
{
    protected NavMeshAgent? mAgent;
    protected Vector3 mVelocity = Vector3.Zero;
    protected MapController? mMapController;
    /// <summary>The agent's speed at start, which the map's distortion scales.</summary>
    protected float mOrigionalSpeed;
    protected MoveAble? mMoveAble;
    protected EnemyDataBase? mEmemyData;

    public NavMeshAgent? agent => mAgent;

    protected override void Start()
    {
        base.Start();
        CheckRegisterAgent();
        mMapController = ControllerBase.GetController<MapController>();
        mMoveAble = GetComponent<MoveAble>();
        mEmemyData = mData as EnemyDataBase;
    }

    /// <summary>Keeps the agent at the height the enemy was placed at and remembers its speed.</summary>
    public void CheckRegisterAgent()
    {
        mAgent = GetComponent<NavMeshAgent>();
        if (mAgent == null) return;
        mAgent.BaseOffset = Transform.Position.Y;
        mOrigionalSpeed = mAgent.Speed;
    }

    public override void DoMove(Vector3 direct, float speed, float dt) { }

    /// <summary>Looks along <paramref name="direct"/> at once; the speed is not used.</summary>
    public override void DoRotate(Vector3 direct, float speed)
    {
        if (direct == Vector3.Zero) return;
        Transform.Rotation = MathUtil.LookRotation(direct, MathUtil.Up);
    }

    /// <summary>Turns to face the player.</summary>
    public override void DoAttack()
    {
        if (ControllerBase.GetController<PlayerController>()?.targetAction is not { } player || player == null) return;
        DoRotate(player.Transform.Position - Transform.Position, float.MaxValue);
    }

    /// <summary>Plays the hit animations; a hit stronger than the enemy's defence pushes it back along the hit.</summary>
    public override void onHit(float hardAtk, HitEffectInfo info, Vector3 normal)
    {
        base.onHit(hardAtk, info, normal);
        GetComponent<Animator>()?.Play("hit", 2);
        if (mData == null || mData.IsDead || hardAtk <= mData.hardDef || mMoveAble == null) return;
        var dir = normal == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(normal);
        mMoveAble.Move(-dir * (mEmemyData?.HitMoveDistance ?? 0.3f), mEmemyData?.HitMoveDuration ?? 0.05f);
    }

    /// <summary>Scales the agent's speed by the map's distortion in the direction it walks.</summary>
    public void ModifySpeed()
    {
        if (mAgent == null || mMapController == null) return;
        var v = mAgent.Velocity;
        if (v == Vector3.Zero) return;
        float ratio = mMapController.GetSpeedRatio(v.X, v.Z);
        Log.Info("ratio:" + ratio);
        mAgent.Speed = ratio * mOrigionalSpeed;
    }
}
