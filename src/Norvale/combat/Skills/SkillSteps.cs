using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Game.Event;

namespace Game.Skill;

/// <summary>The aiming and facing steps several skills share.</summary>
internal static class SkillSteps
{
    public static ISkillCaster Caster(ICharacter caster, SkillBase skill) => caster switch
    {
        ISkillCaster c => c,
        _ => throw new InvalidOperationException(
            $"{skill.GetType().Name} on '{skill.SceneObject.Name}' needs a character or skill caster; '{caster.SceneObject.Name}' is neither"),
    };

    /// <summary>The unit vector from caster to target on the ground plane; the caster's own facing when there is none.</summary>
    public static Vector3 Horizontal(Vector3 from, Vector3 to, Vector3 fallback)
    {
        var d = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        if (d.LengthSquared() > 1e-12f) return Vector3.Normalize(d);
        var f = new Vector3(fallback.X, 0f, fallback.Z);
        return f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : new Vector3(0f, 0f, 1f);
    }

    public static Vector3 TargetPosition(ICharacter caster, ICharacter? target) =>
        target?.SceneObject.Transform.Position ?? caster.SceneObject.Transform.Position + caster.SceneObject.Transform.Forward;

    /// <summary>Turns the caster to the target at once and sets the aim frame on the ground under it, facing the target.</summary>
    public static void Aim(ISkillCaster caster, ICharacter? target, Transform frame)
    {
        var at = caster.SceneObject.Transform.Position;
        var d = TargetPosition(caster, target) - at;
        caster.DoRotate(d, float.MaxValue);
        frame.Position = new Vector3(at.X, 0f, at.Z);
        var flat = new Vector3(d.X, 0f, d.Z);
        if (flat.LengthSquared() > 1e-12f) frame.Forward = flat;
    }

    /// <summary>Faces the aim frame from the caster to the target and lets the animator raise its events; returns that facing.</summary>
    public static Vector3 FaceStart(ICharacter caster, Animator? animator, ICharacter? target, Transform frame)
    {
        var t = caster.SceneObject.Transform;
        var d = Horizontal(t.Position, TargetPosition(caster, target), t.Forward);
        if (animator != null) animator.fireEvents = true;
        frame.Forward = d;
        frame.Position = t.Position;
        return d;
    }

    public static void Play(Animator? animator, string? state, float speed)
    {
        if (animator == null || string.IsNullOrEmpty(state)) return;
        animator.Play(state, -1, 0f);
        animator.speed = speed;
    }

    /// <summary>The current animation's normalised time; with no animator there is nothing to wait for.</summary>
    public static float NormalizedTime(Animator? animator) =>
        animator == null ? 1f : animator.GetCurrentAnimatorStateInfo(0).normalizedTime;
}
