using System.Numerics;
using Engine.Core;

namespace Game.Character;

/// <summary>
/// The player's idle: fires the default skill at the nearest live enemy on every update while one exists.
/// Optional argument: a keep-target flag; false or no arguments clear the target.
/// </summary>
public class PlayerIdle : StateIdle
{
    protected CharacterBehavior? mTarget;
    protected bool mEntered;

    public CharacterBehavior? target => mTarget;

    public override void Init(object?[] data)
    {
        if (data.Length == 0 || data[0] is false) mTarget = null;
    }

    public override void OnEnter()
    {
        uint last = mMachine?.lastState ?? 0;
        if (last != 0)
        {
            if (last == StateType.Move) mAnimator?.Play("move_end");
        }
        else enter();
    }

    public void enter()
    {
        if (mEntered) return;
        CrossFadeIdle();
        mEntered = true;
    }

    public override void OnExit() => mEntered = false;

    public override void OnUpdate(float dt)
    {
        if (mTarget == null || mTarget.data is not { } d || d.IsDead || !d.IsEnableAttacked)
            mTarget = FindNearestEnemy();
        if (mTarget != null && EngineObject.IsAlive(mTarget.SceneObject))
            mMachine?.SetState(StateType.Skill, [(mSelf as PlayerBehavior)?.defaultFireSkill, mTarget]);
    }

    /// <summary>The nearest live enemy; of equally near ones the earliest in the list.</summary>
    protected CharacterBehavior? FindNearestEnemy()
    {
        if (mSelf == null || EnemyRoster.LiveEnemies?.Invoke() is not { Count: > 0 } enemies) return null;
        var from = mSelf.Transform.Position;
        CharacterBehavior? nearest = null;
        float best = float.MaxValue;
        foreach (var enemy in enemies)
        {
            if (enemy == null) continue;
            float d = Vector3.Distance(from, enemy.Transform.Position);
            if (d < best)
            {
                best = d;
                nearest = enemy;
            }
        }
        return nearest;
    }
}
