using Engine.Animation;
using Engine.Core;
using Game.Skill;

namespace Game.Character;

/// <summary>
/// Runs one skill through its protocol; arguments: the skill and its target. When the skill's update returns
/// phase 0 the machine goes back to idle keeping the target, so the auto-attack repeats.
/// </summary>
public class StateSkill : CharacterStateBase
{
    /// <summary>Notification ids of the animation events that make a skill fire.</summary>
    public static readonly int AtkEvent = Animator.StringToHash("atk");
    public static readonly int FireEvent = Animator.StringToHash("fire");

    protected SkillBase? mSkill;
    protected CharacterBehavior? mTarget;
    protected int mSkillState;
    protected SceneObject mTempObject;

    public StateSkill() : base(StateType.Skill, StateType.None, StateType.Full ^ StateType.Hurt) =>
        mTempObject = new SceneObject("stateSkillObj");

    public SkillBase? skill => mSkill;
    public int skillState => mSkillState;

    public override void Init(object?[] data)
    {
        if (data.Length != 2) throw new ArgumentException("StateSkill got error params");
        mSkill = (SkillBase?)data[0];
        mTarget = (CharacterBehavior?)data[1];
    }

    public override void OnEnter()
    {
        if (mSkill == null || mSelf == null) return;
        mSkillState = mSkill.OnStart(mSelf, mAnimator, mTarget, mTempObject.Transform) ? 1 : 0;
    }

    public override void OnUpdate(float dt)
    {
        if (mSkill == null || mSelf == null) return;
        mSkillState = mSkill.OnUpdate(mSelf, mAnimator, mTarget, mTempObject.Transform, mTime, mSkillState);
        if (mSkillState == 0) mMachine?.SetState(StateType.Idle, [true]);
    }

    public override void OnNotify(int _event, object?[] data)
    {
        if (_event != AtkEvent && _event != FireEvent) return;
        if (mSkill == null || mSelf == null) return;
        mSkillState = mSkill.OnFire(mSelf, mAnimator, mTarget, mTempObject.Transform, mSkillState);
    }

    public override void OnExit()
    {
        if (mSkill != null && mSelf != null) mSkill.OnStop(mSelf, mAnimator, mTarget, mTempObject.Transform, mSkillState);
        mSkill = null;
    }
}
