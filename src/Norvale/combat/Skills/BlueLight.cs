using System.Numerics;
using Engine.Animation;
using Engine.Content;
using Engine.Core;
using Game.Controller;
using Game.Event;
using Norvale;

namespace Game.Skill;

/// <summary>
/// An aimed beam: shows a guide line and a cast effect while it keeps turning the caster to the target for
/// <see cref="aimDuration"/> seconds, then plays its attack and shows the beam at the fire event.
/// </summary>
public class BlueLight : SkillBase
{
    /// <summary>Name of the guide line under the aim frame.</summary>
    public const string GuideLineName = "Guide_Line_Blue_Light";
    /// <summary>Name of the cast effect under the caster.</summary>
    public const string CastEffectName = "blue_light_cast_effect";
    /// <summary>Seconds the beam effect stays before it goes back to the pool.</summary>
    public const float BeamCollectTime = 0.4f;

    /// <summary>Effect shown on the caster while aiming.</summary>
    public ObjectTemplate? castAnim;
    public ObjectTemplate? guideLine;
    /// <summary>The beam effect.</summary>
    public ObjectTemplate? hitLine;
    public string animName = "";
    public float aimDuration;
    /// <summary>Beam origin in the aim frame's space.</summary>
    public Vector3 emitOffset = new(0f, 0.6f, 0f);

    public override bool OnStart(ICharacter caster, Animator? animator, ICharacter? target, Transform transform)
    {
        base.OnStart(caster, animator, target, transform);
        if (guideLine != null)
        {
            var line = ObjectPool.GetInstance().CreateWithPrefab(guideLine);
            line.Name = GuideLineName;
            line.Transform.SetParent(transform, false);
            line.Transform.LocalRotation = Quaternion.Identity;
            line.Transform.LocalPosition = emitOffset;
            line.SetActive(true);
        }
        SkillSteps.Aim(SkillSteps.Caster(caster, this), target, transform);
        if (castAnim != null)
        {
            var cast = ObjectPool.GetInstance().CreateWithPrefab(castAnim);
            cast.Name = CastEffectName;
            cast.Transform.SetParent(caster.SceneObject.Transform, false);
            cast.Transform.LocalPosition = Vector3.Zero;
            cast.SetActive(true);
        }
        return true;
    }

    public override int OnUpdate(ICharacter caster, Animator? animator, ICharacter? target, Transform transform,
        float executeTime, int state)
    {
        if (state != 1) return SkillSteps.NormalizedTime(animator) >= 1f ? 0 : state;
        Util.LogInfo("update Aim");
        var c = SkillSteps.Caster(caster, this);
        SkillSteps.Aim(c, target, transform);
        if (executeTime < aimDuration) return 1;
        if (animator != null) animator.fireEvents = true;
        SkillSteps.Play(animator, animName, c.shotSpeed);
        Util.LogInfo("update Aim over");
        return 2;
    }

    public override int OnFire(ICharacter caster, Animator? animator, ICharacter? target, Transform transform, int state)
    {
        base.OnFire(caster, animator, target, transform, state);
        RemoveGuideLine(transform);
        RemoveCastEffect(caster);
        if (hitLine != null && ControllerBase.GetController<EffectController>() is { } effects)
            effects.ShowEffect(hitLine, transform.TransformPoint(emitOffset), transform.Forward, BeamCollectTime);
        return 3;
    }

    public override void OnStop(ICharacter caster, Animator? animator, ICharacter? target, Transform transform, int state)
    {
        RemoveCastEffect(caster);
        RemoveGuideLine(transform);
    }

    // Both are unparented on the way back, so an idle copy is never found again as a live child.
    private void RemoveGuideLine(Transform frame)
    {
        if (frame.Find(GuideLineName) is not { } line) return;
        line.SetParent(null, true);
        ObjectPool.GetInstance().RecycleObj(line.SceneObject, guideLine?.Name ?? GuideLineName);
    }

    private void RemoveCastEffect(ICharacter caster)
    {
        if (caster.SceneObject.Transform.Find(CastEffectName) is not { } cast) return;
        cast.SetParent(null, true);
        ObjectPool.GetInstance().RecycleObj(cast.SceneObject, castAnim?.Name ?? CastEffectName);
    }
}
