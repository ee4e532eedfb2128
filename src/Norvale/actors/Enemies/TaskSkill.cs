using Engine.Animation;
using Engine.BehaviourTree;
using Engine.Core;
using Game.Character;
using Game.Controller;
using Game.Skill;

namespace Game.Enemy;

/// <summary>
/// Casts one of the enemy's skills at the player: plays the attack animation, fires the skill on the
/// animation's attack event and succeeds when the skill reports it is done (or at once without a skill).
/// </summary>
public class TaskSkill : ActionTask<EnemyBehavior>
{
    public float SkillTime = 0.5f;
    public float SkillDistance = 6f;
    protected SkillBase? mSkill;
    protected CharacterBehavior? mTarget;
    protected SceneObject? mSkillContainer;
    protected int mSkillState;
    protected Animator? animator;

    /// <summary>The skill of the current run, or null.</summary>
    public SkillBase? skill => mSkill;
    public int skillState => mSkillState;

    protected override void OnExecute()
    {
        Log.Info("TaskSkill: onStart");
        var self = agent;
        mSkillContainer = self.SkillContainer;
        animator = self.GetComponent<Animator>();
        animator?.Play("atk");
        self.OnAnimAtk += OnAnimAtk;
        mSkill = self.TestSkills.Count > 0 ? self.TestSkills[Norvale.GameRandom.RangeInt(0, self.TestSkills.Count)] : null;
        mTarget = ControllerBase.GetController<PlayerController>()?.targetAction is { } hub && hub != null
            ? hub.GetComponent<PlayerBehavior>()
            : null;
        if (mSkill == null) return;
        mSkill.OnInit([SkillTime, SkillDistance]);
        mSkillState = mSkill.OnStart(self, animator, mTarget, mSkillContainer.Transform) ? 1 : 0;
    }

    protected override void OnUpdate()
    {
        if (mSkill != null)
            mSkillState = mSkill.OnUpdate(agent, animator, mTarget, Container, elapsedTime, mSkillState);
        if (mSkill == null || mSkillState == 0) EndAction(true);
    }

    private void OnAnimAtk()
    {
        Log.Info("TaskSkill: onAnimAtk");
        if (mSkill != null) mSkillState = mSkill.OnFire(agent, animator, mTarget, Container, mSkillState);
    }

    protected override void OnStop()
    {
        Log.Info("TaskSkill: onStop");
        mSkill?.OnStop(agent, animator, mTarget, Container, mSkillState);
        mSkill = null;
        agent.OnAnimAtk -= OnAnimAtk;
    }

    // The container is made again if a skill destroyed it during the run.
    private Transform Container =>
        (mSkillContainer != null && EngineObject.IsAlive(mSkillContainer) ? mSkillContainer : mSkillContainer = agent.SkillContainer).Transform;
}
