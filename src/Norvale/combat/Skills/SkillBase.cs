using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Game.Event;
using Norvale;

namespace Game.Skill;

/// <summary>
/// The base of every skill. A runner keeps the integer each call returns as the skill's phase and ends
/// the skill at phase 0: 1 = started or aiming, 2 = playing the attack, 3 = after the fire event.
/// The base plays its start and fire sounds and finishes on its first update.
/// </summary>
public class SkillBase : Component
{
    /// <summary>Tag of the scene object that carries the sound manager.</summary>
    public const string SoundManagerTag = "GameController";

    public AudioClip? StartSound;
    public AudioClip? FireSound;
    protected SoundManager? mSoundManager;

    /// <summary>Receives the skill's numeric parameters before it starts.</summary>
    public virtual void OnInit(IReadOnlyList<float> skillParams) { }

    /// <summary>Begins the skill; true makes 1 the first phase.</summary>
    public virtual bool OnStart(ICharacter caster, Animator? animator, ICharacter? target, Transform transform)
    {
        RegisterSounds();
        PlaySound(StartSound);
        return true;
    }

    /// <summary>Called at the attack animation's fire event; the result is the new phase.</summary>
    public virtual int OnFire(ICharacter caster, Animator? animator, ICharacter? target, Transform transform, int state)
    {
        RegisterSounds();
        PlaySound(FireSound);
        return 1;
    }

    /// <summary>Called every frame with the seconds since the skill began; the result is the new phase.</summary>
    public virtual int OnUpdate(ICharacter caster, Animator? animator, ICharacter? target, Transform transform,
        float executeTime, int state) => 0;

    /// <summary>Called when the runner leaves the skill.</summary>
    public virtual void OnStop(ICharacter caster, Animator? animator, ICharacter? target, Transform transform, int state) { }

    /// <summary>Adds both sounds, each under its clip name, to the scene's sound manager.</summary>
    protected void RegisterSounds()
    {
        if (mSoundManager == null) mSoundManager = SceneObject.FindWithTag(SoundManagerTag)?.GetComponent<SoundManager>();
        if (mSoundManager == null) return;
        if (StartSound is { } start) mSoundManager.Add(start.Name, start);
        if (FireSound is { } fire) mSoundManager.Add(fire.Name, fire);
    }

    /// <summary>Plays a clip in place of the last sound of its name, without a fade.</summary>
    protected void PlaySound(AudioClip? clip)
    {
        if (clip != null && mSoundManager != null) mSoundManager.PlayOverwriteLast(clip.Name, 0f);
    }
}
