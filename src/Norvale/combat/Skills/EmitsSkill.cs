using System.Numerics;
using Engine.Animation;
using Engine.Content;
using Engine.Core;
using Game.Bullet;
using Game.Controller;
using Game.Event;

namespace Game.Skill;

/// <summary>A pattern of bullets: runs the caster's emitter with this skill's groups and fires a bullet from every node.</summary>
public class EmitsSkill : SkillBase
{
    /// <summary>Name of the group parameter that sets how far a parabola bullet flies along its node's direction.</summary>
    public const string ParabolaLengthKey = "parabola_length";

    public ObjectTemplate? bullet;
    /// <summary>The pattern; only its groups are used, run by the caster's own emitter.</summary>
    public Emits? emits;
    /// <summary>Height bullets start at.</summary>
    public float heightY;

    public override bool OnStart(ICharacter caster, Animator? animator, ICharacter? target, Transform transform)
    {
        var emitter = EmitterOf(caster);
        emitter.Enabled = true;
        emitter.groups = emits?.groups ?? [];
        emitter.Execute((position, forward, index) => Emit(emitter, caster, target, position, forward, index));
        return true;
    }

    private void Emit(Emits emitter, ICharacter caster, ICharacter? target, Vector3 position, Vector3 forward, int index)
    {
        var group = emitter.groups[index];
        // Lowered to the bullet height and pushed back in depth by as much, so it keeps its place on the ground view.
        var point = new Vector3(position.X, heightY, position.Z + position.Y - heightY);
        if (bullet == null || ControllerBase.GetController<BulletController>() is not { } bullets) return;
        bullets.SetUpBullet(caster, target, bullet, point, forward, b =>
        {
            if (b.pathMethod != PathMethod.Parabola) return;
            if (group.HasValue(ParabolaLengthKey))
            {
                float l = group.GetVaule(ParabolaLengthKey);
                b.parabola_targetPos = new Vector3(point.X + forward.X * l, 0f, point.Z + forward.Z * l);
            }
            else
            {
                var t = SkillSteps.TargetPosition(caster, target);
                b.parabola_targetPos = new Vector3(t.X, 0f, t.Z);
            }
        });
    }

    public override int OnFire(ICharacter caster, Animator? animator, ICharacter? target, Transform transform, int state) => 1;

    public override int OnUpdate(ICharacter caster, Animator? animator, ICharacter? target, Transform transform,
        float executeTime, int state) => SkillSteps.NormalizedTime(animator) < 1f ? 1 : 0;

    public override void OnStop(ICharacter caster, Animator? animator, ICharacter? target, Transform transform, int state) =>
        EmitterOf(caster).Enabled = false;

    private static Emits EmitterOf(ICharacter caster) =>
        caster.SceneObject.GetComponent<Emits>() ?? caster.SceneObject.AddComponent<Emits>();
}
