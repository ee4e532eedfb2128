using System.Numerics;
using Engine.Animation;
using Engine.Content;
using Engine.Core;
using Game.Character;
using Game.Controller;
using Game.Damage;
using Game.Event;
using Game.Skill;
using Game.UI;

namespace Game.Enemy;

/// <summary>
/// An enemy: a character whose decisions come from the behaviour tree on its object. It hides itself and
/// registers with the enemy controller before its first frame; the controller shows it when its wave starts.
/// </summary>
public class EnemyBehavior : CharacterBehavior
{
    /// <summary>Skills the skill task picks from.</summary>
    public List<SkillBase> TestSkills = new();
    protected SceneObject? mSkillContainer;
    /// <summary>Health bar copied for this enemy; after creation it is the enemy's own copy.</summary>
    public BloodBarBase? bloodbar;

    /// <summary>Raised by the attack animation's event.</summary>
    public event Action? OnAnimAtk;

    /// <summary>Scratch object whose transform skills are handed; made again if it was destroyed.</summary>
    public SceneObject SkillContainer
    {
        get
        {
            if (mSkillContainer == null || !EngineObject.IsAlive(mSkillContainer))
                mSkillContainer = new SceneObject("skillContainer");
            return mSkillContainer;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        AddBloodBar();
    }

    protected override void Start()
    {
        base.Start();
        SetActive(false);
        ControllerBase.GetController<EnemyController>()?.AddEnemy(this);
    }

    /// <summary>
    /// Copies the health bar under the scene's "3DCanvas" and points it at this enemy's numbers. The copy
    /// replaces the reference so that showing and hiding the enemy shows and hides its own bar.
    /// </summary>
    public void AddBloodBar()
    {
        if (bloodbar == null || !EngineObject.IsAlive(bloodbar)) return;
        var copy = Objects.Instantiate(bloodbar);
        copy.m_owner = mData;
        if (SceneObject.Find("3DCanvas") is { } canvas) copy.Transform.SetParent(canvas.Transform, false);
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalRotation = Quaternion.Identity;
        bloodbar = copy;
    }

    public virtual void MoveAuto() { }

    public virtual void DoAttack() { }

    public override void DoMove(Vector3 direct, float speed, float dt) { }

    public override void DoRotate(Vector3 direct, float speed) { }

    public override void onHit(float hardAtk, HitEffectInfo info, Vector3 normal)
    {
        GetComponent<Animator>()?.Play("hit", 1);
        GetComponentInChildren<LegacyAnimation>()?.Play();
    }

    public override void onDead()
    {
        base.onDead();
        ControllerBase.GetController<CoinController>()?.AddRandomDropCoin(Transform.Position, 10);
    }

    /// <summary>Shows or hides the enemy together with its health bar.</summary>
    public virtual void SetActive(bool active)
    {
        SceneObject.SetActive(active);
        if (bloodbar != null && EngineObject.IsAlive(bloodbar)) bloodbar.SceneObject.SetActive(active);
    }

    /// <summary>The attack animation's event, called by method name.</summary>
    public void atk() => OnAnimAtk?.Invoke();
}
