/*
 * Flinches and restarts the time limit on each entry, repeated hits included, using the newest
 * hit's duration.
 */
using Game.FSM;

namespace Game.Character;

/// <summary>Stiffness for the hit's duration.</summary>
public class HurtStateStiff : HurtStateBase
{
    public HurtStateStiff() : base(StateType.HurtStiff, StateType.None, StateType.None) { }

    public override void OnEnter()
    {
        PlayHitAnimation();
        RestartTimer();
    }
}
