namespace Game.Character;

/// <summary>Final: ends every other state and refuses every later one.</summary>
public class StateDead : CharacterStateBase
{
    public StateDead() : base(StateType.Dead, StateType.Full, StateType.Full) { }

    public override void OnEnter() => mAnimator?.Play("dead");
}
