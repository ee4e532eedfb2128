using System.Numerics;
using Game.Damage;
using Game.FSM;

namespace Game.Character;

/// <summary>
/// Reacting to a hit; arguments: the hit effect and the hit normal. Runs beside a skill. The reaction itself
/// lives in the nested hurt machine; the state ends once that machine has nothing active.
/// </summary>
/// <remarks>
/// A timed reaction holds the hurt for its whole duration: the joystick sets Move every frame while the
/// player steers, and if that ended the hurt a one-second freeze would last a single frame. While such a
/// reaction runs only death ends the hurt early, and the reactions in <see cref="mBlockMoveReactions"/>
/// also refuse Move, so the player stands still until they run out. The untimed reaction (HurtNone) holds
/// nothing: it lasts until the next idle, move or death.
/// </remarks>
public class StateHurt : CharacterStateBase
{
    private const uint Steering = StateType.Idle | StateType.Move;

    protected readonly IStateMachine? mHurtMachine;
    protected HitEffectInfo mInfo;
    protected Vector3 mNormal;

    /// <summary>Reactions that keep idle and move from ending the hurt while one of them runs.</summary>
    public uint mHoldReactions = StateType.Full ^ StateType.HurtNone;

    /// <summary>Reactions that keep the character from moving while one of them runs.</summary>
    public uint mBlockMoveReactions = StateType.HurtStiff | StateType.HurtHitBack | StateType.HurtFrozon;

    /// <param name="hurtMachine">The machine of the reactions; without one every hurt ends at once.</param>
    public StateHurt(IStateMachine? hurtMachine)
        : base(StateType.Hurt, StateType.None, StateType.Full ^ (StateType.Skill | StateType.Hurt)) =>
        mHurtMachine = hurtMachine;

    public IStateMachine? hurtMachine => mHurtMachine;
    public HitEffectInfo info => mInfo;
    public Vector3 normal => mNormal;

    public override void Init(object?[] data)
    {
        if (data.Length != 2) throw new ArgumentException("State hurt got wrong args count");
        mInfo = (HitEffectInfo)data[0]!;
        mNormal = (Vector3)data[1]!;
    }

    /// <summary>Refuses Move while a reaction that blocks movement runs.</summary>
    public override bool IsEnableEnter(uint targetState, object?[] data)
    {
        if ((targetState & StateType.Move) != 0 && Runs(mBlockMoveReactions)) return false;
        return base.IsEnableEnter(targetState, data);
    }

    /// <summary>While a timed reaction runs, idle and move no longer end the hurt; death still does.</summary>
    public override bool IsNeedExit(uint targetState, object?[] data)
    {
        uint exit = Runs(mHoldReactions) ? mNeedExitFlag & ~Steering : mNeedExitFlag;
        return (targetState & exit) != 0;
    }

    // A hit without effect or duration forwards nothing; the first update then finds no reaction and ends.
    public override void OnEnter()
    {
        if (mInfo.duration <= 0 || mInfo.effect == 0) return;
        mHurtMachine?.SetState(mInfo.effect, [mMachine, mInfo, mNormal]);
        checkEnabled();
    }

    public override void OnEnterAgain() => OnEnter();

    public override void OnUpdate(float dt)
    {
        mHurtMachine?.Update(dt);
        checkEnabled();
    }

    /// <summary>Ends this state once no reaction is left in the hurt machine (at once when there is none).</summary>
    public void checkEnabled()
    {
        if (mHurtMachine != null && mHurtMachine.IsinState(StateType.Full)) return;
        if (mEnabled) enabled = false;
    }

    public override void OnExit() => mHurtMachine?.Stop();

    private bool Runs(uint reactions) => mEnabled && mHurtMachine != null && mHurtMachine.IsinState(reactions);
}
