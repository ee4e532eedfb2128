using Game.FSM;

namespace Game.Character;

/// <summary>Being knocked back for the hit's duration.</summary>
public class HurtStateHitBack : HurtStateBase
{
    public HurtStateHitBack() : base(StateType.HurtHitBack, StateType.None, StateType.None) { }

    public override void OnEnter()
    {
        PlayHitAnimation();
        RestartTimer();
    }
}
