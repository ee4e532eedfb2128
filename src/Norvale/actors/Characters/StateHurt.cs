using System.Numerics;
using Game.Damage;
using Game.FSM;

namespace Game.Character;

/// <summary>
/// Reacting to a hit; arguments: the hit effect and the hit normal. Runs beside a skill. The reaction itself
/// lives in the nested hurt machine; the state ends once that machine has nothing active.
/// </summary>
public class StateHurt : CharacterStateBase
{
    protected readonly FiniteStateMachine mHurtMachine;
    protected HitEffectInfo mInfo;
    protected Vector3 mNormal;

    public StateHurt(FiniteStateMachine hurtMachine)
        : base(StateType.Hurt, StateType.None, StateType.Full ^ (StateType.Skill | StateType.Hurt)) =>
        mHurtMachine = hurtMachine;

    public FiniteStateMachine hurtMachine => mHurtMachine;
    public HitEffectInfo info => mInfo;
    public Vector3 normal => mNormal;

    public override void Init(object?[] data)
    {
        if (data.Length != 2) throw new ArgumentException("StateHurt got error params");
        mInfo = (HitEffectInfo)data[0]!;
        mNormal = (Vector3)data[1]!;
    }

    // A hit without effect or duration forwards nothing; the first update then finds no reaction and ends.
    public override void OnEnter()
    {
        if (mInfo.duration <= 0 || mInfo.effect == 0) return;
        mHurtMachine.SetState(mInfo.effect, [mMachine, mInfo, mNormal]);
        checkEnabled();
    }

    public override void OnEnterAgain() => OnEnter();

    public override void OnUpdate(float dt)
    {
        mHurtMachine.Update(dt);
        checkEnabled();
    }

    /// <summary>Ends this state once no reaction is left in the hurt machine.</summary>
    public void checkEnabled()
    {
        if (!mHurtMachine.IsinState(StateType.Full)) enabled = false;
    }

    public override void OnExit() => mHurtMachine.Stop();
}
