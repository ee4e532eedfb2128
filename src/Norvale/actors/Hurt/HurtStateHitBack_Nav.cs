using Game.Enemy;
using Game.FSM;

namespace Game.Character;

/// <summary>
/// The knock-back of a character moved by navigation: on every hit it asks the owner for one push away from
/// the hit, covering the hit's back distance over its duration. The owner must be an enemy that walks
/// on the navigation mesh.
/// </summary>
public class HurtStateHitBack_Nav : HurtStateBase
{
    public HurtStateHitBack_Nav() : base(StateType.HurtHitBack, StateType.None, StateType.None) { }

    public override void OnEnter()
    {
        PlayHitAnimation();
        RestartTimer();
        var owner = (EnemyNav?)mOwner;
        // Without a duration there is no speed to push at; dividing by it would hand the owner an infinite one.
        if (owner == null || mDuration <= 0) return;
        owner.DoMove(-mHitNormal, mHitInfo.backDistance / mDuration, 1f);
    }
}
