/*
 * Swings once: OnStart faces the target and starts the animation, then OnUpdate holds phase 1
 * until its normalised time reaches 1.
 */
using Engine.Animation;
using Engine.Core;
using Game.Event;

namespace Game.Skill;

/// <summary>A melee swing: faces the target, plays its animation and ends with it.</summary>
public class SkillNear : SkillBase
{
    public string animName = "";

    public override bool OnStart(ICharacter caster, Animator? animator, ICharacter? target, Transform transform)
    {
        var c = SkillSteps.Caster(caster, this);
        var d = SkillSteps.FaceStart(caster, animator, target, transform);
        SkillSteps.Play(animator, animName, c.shotSpeed);
        // FaceStart turned only the aim frame; the negative speed turns the caster itself at once.
        c.DoRotate(d, -1f);
        return true;
    }

    public override int OnFire(ICharacter caster, Animator? animator, ICharacter? target, Transform transform, int state) => 1;

    /// <summary>
    /// Without an animator the time reads as 1, so the first update returns 0 and ends the skill.
    /// </summary>
    public override int OnUpdate(ICharacter caster, Animator? animator, ICharacter? target, Transform transform,
        float executeTime, int state) => SkillSteps.NormalizedTime(animator) < 1f ? 1 : 0;

    public override void OnStop(ICharacter caster, Animator? animator, ICharacter? target, Transform transform, int state) { }
}
