using Game.FSM;

namespace Game.Character;

/// <summary>Being frozen for the hit's duration.</summary>
public class HurtStateFrozon : HurtStateBase
{
    public HurtStateFrozon() : base(StateType.HurtFrozon, StateType.None, StateType.None) { }

    public override void OnEnter() => RestartTimer();
}
