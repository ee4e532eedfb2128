using System.Numerics;
using Engine.Animation;
using Engine.Content;
using Engine.Core;
using Game.Controller;
using Game.Event;

namespace Game.Skill;

/// <summary>A single shot: turns until it faces the target, plays its attack and fires one bullet at the fire event.</summary>
public class SimpleFire : SkillBase
{
    public string animName = "";
    /// <summary>Animation played while turning; also the animator bool set once the caster faces the target.</summary>
    public string readyAnimName = "";
    public ObjectTemplate? bullet;
    /// <summary>Muzzle point in the aim frame's space.</summary>
    public Vector3 emitOffset = new(0f, 0.6f, 0f);
    public Vector3 mTargetForward;

    public override bool OnStart(ICharacter caster, Animator? animator, ICharacter? target, Transform transform)
    {
        base.OnStart(caster, animator, target, transform);
        var t = caster.SceneObject.Transform;
        mTargetForward = SkillSteps.Horizontal(t.Position, SkillSteps.TargetPosition(caster, target), t.Forward);
        if (animator != null) animator.fireEvents = true;
        SkillSteps.Play(animator, readyAnimName, 1f);
        transform.Forward = mTargetForward;
        transform.Position = t.Position;
        return true;
    }

    /// <summary>True once the attack animation plays; until then turns the caster towards the target.</summary>
    public bool LockTarget(ICharacter caster, Animator? animator, ICharacter? target)
    {
        var c = SkillSteps.Caster(caster, this);
        if (animator != null && animator.GetCurrentAnimatorStateInfo(0).IsName(animName))
        {
            animator.speed = c.shotSpeed;
            return true;
        }
        c.DoRotate(mTargetForward, c.turnSpeed);
        var facing = caster.SceneObject.Transform.Forward;
        Transform.Forward = facing;
        if (animator != null && !string.IsNullOrEmpty(readyAnimName))
            animator.SetBool(readyAnimName, Vector3.Dot(facing, mTargetForward) > 0.99f);
        return false;
    }

    public override int OnUpdate(ICharacter caster, Animator? animator, ICharacter? target, Transform transform,
        float executeTime, int state) =>
        !LockTarget(caster, animator, target) || SkillSteps.NormalizedTime(animator) < 1f ? 1 : 0;

    public override int OnFire(ICharacter caster, Animator? animator, ICharacter? target, Transform transform, int state)
    {
        base.OnFire(caster, animator, target, transform, state);
        if (bullet != null && ControllerBase.GetController<BulletController>() is { } bullets)
            bullets.SetUpBullet(caster, target, bullet, transform.TransformPoint(emitOffset), transform.Forward, null);
        return 1;
    }

    public override void OnStop(ICharacter caster, Animator? animator, ICharacter? target, Transform transform, int state)
    {
        if (animator == null) return;
        if (!string.IsNullOrEmpty(readyAnimName)) animator.SetBool(readyAnimName, false);
        animator.speed = 1f;
    }
}
