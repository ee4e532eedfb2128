using Game.FSM;

namespace Game.Character;

/// <summary>Being slowed for the hit's duration.</summary>
public class HurtStateSlowDown : HurtStateBase
{
    public HurtStateSlowDown() : base(StateType.HurtSlowDown, StateType.None, StateType.None) { }

    public override void OnEnter() => RestartTimer();
}
