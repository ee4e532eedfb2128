/*
 * Fades to the idle animation over 0.2 s on entry; entering any other state in Full ends it.
 */
namespace Game.Character;

/// <summary>Standing still.</summary>
public class StateIdle : CharacterStateBase
{
    public StateIdle() : base(StateType.Idle, StateType.None, StateType.Full ^ StateType.Idle) { }

    public override void OnEnter() => CrossFadeIdle();

    protected void CrossFadeIdle() => mAnimator?.CrossFadeInFixedTime("idle", 0.2f);
}
