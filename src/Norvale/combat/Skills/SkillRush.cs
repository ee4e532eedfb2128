using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Game.Controller;
using Game.Event;
using Norvale;

namespace Game.Skill;

/// <summary>A dash: aims for a moment, then after the fire event covers <see cref="rushDistance"/> in <see cref="rushTime"/> seconds.</summary>
public class SkillRush : SkillBase
{
    public string animName = "";
    public float rushDistance = 6f;
    public float rushTime = 0.5f;
    /// <summary>Carried for authoring; not read.</summary>
    public Vector3 targetOffset;
    public Vector3 mStartPosition;
    public Vector3 mTargetPosition;
    public float mRushTimeSpend;
    public MapController? mapController;
    /// <summary>Velocity of the dash.</summary>
    public Vector3 mMoveForward;

    /// <summary>Takes the dash time and distance, in that order.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Fewer than two parameters.</exception>
    public override void OnInit(IReadOnlyList<float> skillParams)
    {
        ArgumentNullException.ThrowIfNull(skillParams);
        if (skillParams.Count < 2)
            throw new ArgumentOutOfRangeException(nameof(skillParams), skillParams.Count,
                $"SkillRush on '{SceneObject.Name}' needs two parameters (time, distance), got {skillParams.Count}");
        rushTime = skillParams[0];
        rushDistance = skillParams[1];
        mapController = ControllerBase.GetController<MapController>();
    }

    public override bool OnStart(ICharacter caster, Animator? animator, ICharacter? target, Transform transform)
    {
        var c = SkillSteps.Caster(caster, this);
        var d = SkillSteps.FaceStart(caster, animator, target, transform);
        SkillSteps.Play(animator, animName, c.shotSpeed);
        c.DoRotate(d, -1f);
        mStartPosition = transform.Position;
        var u = SkillSteps.Horizontal(mStartPosition, SkillSteps.TargetPosition(caster, target), d);
        mTargetPosition = mStartPosition + u * rushDistance;
        mMoveForward = rushTime > 0f ? u * rushDistance / rushTime : Vector3.Zero;
        return true;
    }

    public override int OnFire(ICharacter caster, Animator? animator, ICharacter? target, Transform transform, int state) => 3;

    public override int OnUpdate(ICharacter caster, Animator? animator, ICharacter? target, Transform transform,
        float executeTime, int state)
    {
        Util.LogInfo("Rush OnUpdate:" + state);
        var c = SkillSteps.Caster(caster, this);
        switch (state)
        {
            case 3:
                Util.LogInfo("update rush");
                float dt = Time.DeltaTime;
                mRushTimeSpend += dt;
                bool done = mRushTimeSpend >= rushTime;
                // The last frame covers only what is left of the dash time, so the dash ends on its full distance.
                float moveTime = done ? MathF.Max(0f, dt - (mRushTimeSpend - rushTime)) : dt;
                c.DoRotate(mMoveForward, float.MaxValue);
                var body = caster.SceneObject.Transform;
                var p = body.Position + mMoveForward * moveTime;
                // With no map there is no edge to stop at.
                if (mapController == null || mapController.GetIsInBound2D(p)) body.Position = p;
                if (done)
                {
                    mRushTimeSpend = 0f;
                    return 0;
                }
                return 3;
            case 1:
                SkillSteps.Aim(c, target, transform);
                if (executeTime >= 0.1f)
                {
                    SkillSteps.Play(animator, animName, c.shotSpeed);
                    Util.LogInfo("update Aim over");
                    return 2;
                }
                return 1;
            default:
                return SkillSteps.NormalizedTime(animator) >= 1f ? 0 : state;
        }
    }
}
