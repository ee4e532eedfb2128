using Engine.Animation;
using Engine.Core;
using Engine.Lua;
using Game.Event;
using Norvale;

namespace Game.Skill;

/// <summary>
/// A skill whose body is written in Lua. Every call of the skill protocol goes to the function of the same
/// name in the scripts' "LuaSkill" table with this skill as the only argument; before each call the skill
/// holds the caster, the target, the aim frame, the seconds since the start and the current phase, so the
/// script reads what it needs and dispatches on <see cref="skillName"/>. A function the table lacks falls
/// back to the base behaviour (sounds, then phase 1 or the end).
/// </summary>
public class LuaSkill : SkillBase
{
    public const string LuaModule = "LuaSkill";

    /// <summary>The name the scripts dispatch on.</summary>
    public string skillName = "";

    /// <summary>The caster of the call in progress.</summary>
    public SceneObject? caster { get; private set; }
    /// <summary>The target of the call in progress, or none.</summary>
    public SceneObject? target { get; private set; }
    /// <summary>The runner's aim frame.</summary>
    public Transform? frame { get; private set; }
    /// <summary>Seconds since the skill began (updates only).</summary>
    public float executeTime { get; private set; }
    /// <summary>The runner's current phase.</summary>
    public int phase { get; private set; }

    private static LuaFunction? s_onStart, s_onUpdate, s_onFire, s_onStop;
    private static LuaState? s_lookedUpIn;

    private static LuaState? CurrentState =>
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua is { IsClosed: false } s ? s : null;

    // Handles belong to the state they were found in; after a restart of the scripts they are found again.
    private static void LookUp()
    {
        var current = CurrentState;
        if (current is not null && ReferenceEquals(current, s_lookedUpIn)) return;
        Find(ref s_onStart, "OnStart");
        Find(ref s_onUpdate, "OnUpdate");
        Find(ref s_onFire, "OnFire");
        Find(ref s_onStop, "OnStop");
        s_lookedUpIn = current;
    }

    private static void Find(ref LuaFunction? slot, string func)
    {
        slot?.Dispose();
        var f = CurrentState is null ? null : Util.GetMethod(LuaModule, func);
        slot = LuaRef.IsAbsent(f) ? null : f;
    }

    private void Hold(ICharacter caster, ICharacter? target, Transform transform, float time, int state)
    {
        this.caster = caster.SceneObject;
        this.target = target?.SceneObject;
        frame = transform;
        executeTime = time;
        phase = state;
        LookUp();
    }

    public override bool OnStart(ICharacter caster, Animator? animator, ICharacter? target, Transform transform)
    {
        Hold(caster, target, transform, 0f, 0);
        RegisterSounds();
        PlaySound(StartSound);
        return s_onStart is null || s_onStart.Invoke<LuaSkill, bool>(this);
    }

    public override int OnFire(ICharacter caster, Animator? animator, ICharacter? target, Transform transform, int state)
    {
        Hold(caster, target, transform, executeTime, state);
        RegisterSounds();
        PlaySound(FireSound);
        return s_onFire is null ? 1 : s_onFire.Invoke<LuaSkill, int>(this);
    }

    public override int OnUpdate(ICharacter caster, Animator? animator, ICharacter? target, Transform transform,
        float executeTime, int state)
    {
        Hold(caster, target, transform, executeTime, state);
        return s_onUpdate is null ? 0 : s_onUpdate.Invoke<LuaSkill, int>(this);
    }

    public override void OnStop(ICharacter caster, Animator? animator, ICharacter? target, Transform transform, int state)
    {
        Hold(caster, target, transform, executeTime, state);
        s_onStop?.Call(this);
    }
}
