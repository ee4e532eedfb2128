using System.Numerics;
using Game.Damage;
using Game.Enemy;
using Game.FSM;

namespace Game.Character;

/// <summary>
/// A reaction to a hit, run as a state of a character's nested hurt machine; arguments: the machine that
/// holds the hurt state (or none), the hit effect and the hit normal.
/// </summary>
public class HurtStateBase : CharacterStateBase
{
    protected IStateMachine? mParentMachine;
    protected HitEffectInfo mHitInfo;
    protected Vector3 mHitNormal;

    public HurtStateBase(uint state, uint unableEnterFlag, uint needExitFlag)
        : base(state, unableEnterFlag, needExitFlag) { }

    public IStateMachine? parentMachine => mParentMachine;
    public HitEffectInfo hitInfo => mHitInfo;
    public Vector3 hitNormal => mHitNormal;

    public override void Init(object?[] data)
    {
        if (data.Length != 3) throw new ArgumentException("State hurt got wrong args count");
        mParentMachine = (IStateMachine?)data[0];
        mHitInfo = (HitEffectInfo)data[1]!;
        mHitNormal = (Vector3)data[2]!;
    }

    // A repeated hit runs the entry again, so the newest hit's duration and normal win.
    public override void OnEnterAgain() => OnEnter();

    /// <summary>Starts the time limit over with the current hit's duration.</summary>
    protected void RestartTimer()
    {
        mDuration = mHitInfo.duration;
        mTime = 0;
    }

    /// <summary>
    /// Enemies flinch with their "hit" animation unless a skill of theirs is running; the player's animation
    /// belongs to its own states and is never changed from here, and so is that of any other character that
    /// is not an enemy.
    /// </summary>
    protected void PlayHitAnimation()
    {
        if (mSelf is not EnemyBehavior) return;
        if (mParentMachine != null && mParentMachine.IsinState(StateType.Skill)) return;
        mAnimator?.Play("hit");
    }
}
