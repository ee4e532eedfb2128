/*
 * Walks a SkillBase through init, start, fire, update and stop, and checks which clips reach the
 * sound manager. The skill finds that manager by tag, so leaving the tag off is how a scene
 * without a manager is simulated. Sounds are observed in the manager's dictionary of playing
 * sounds, keyed by clip name.
 */
using Engine.Core;
using Game.Event;
using Game.Skill;
using Norvale.Tests.Sound;

namespace Norvale.Tests.Damage;

/// <summary>The base skill's phases and its start and fire sounds through the scene's sound manager.</summary>
[Collection(WorldCollection.Name)]
public sealed class SkillBaseTests : SoundFixture
{
    private sealed class Caster : Component, ICharacter;

    private (SkillBase Skill, Caster Caster, Transform Aim) Setup()
    {
        var caster = new SceneObject("caster").AddComponent<Caster>();
        var skill = caster.SceneObject.AddComponent<SkillBase>();
        return (skill, caster, new SceneObject("aim").Transform);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    [InlineData(true, true, false)]
    public void The_base_skill_runs_one_frame_and_plays_the_sounds_it_has(bool withStart, bool withFire, bool withManager)
    {
        // The tag is set before the skill exists or starts, so it is in place for any lookup the
        // skill makes.
        if (withManager) Sound.SceneObject.Tag = SkillBase.SoundManagerTag;
        Sound.InitSoundPool();
        var (skill, caster, aim) = Setup();
        var start = Sound.Get(Click)!;
        var fire = Sound.Get(Long)!;
        if (withStart) skill.StartSound = start;
        if (withFire) skill.FireSound = fire;

        skill.OnInit([0.5f, 6f]);
        Assert.True(skill.OnStart(caster, null, null, aim));
        // Both sides must agree: a missing entry makes the right side false, which is what the
        // rows without a start sound or a manager expect.
        Assert.Equal(withStart && withManager, Sound.mSoundsOnePerTime.TryGetValue(start.Name, out var started)
            && started.Last!.Source.Clip == start && started.Last.Source.IsPlaying);
        Assert.Equal(1, skill.OnFire(caster, null, null, aim, 1));
        Assert.Equal(withFire && withManager, Sound.mSoundsOnePerTime.TryGetValue(fire.Name, out var fired)
            && fired.Last!.Source.Clip == fire);
        Assert.Equal(0, skill.OnUpdate(caster, null, null, aim, 0.016f, 1));
        skill.OnStop(caster, null, null, aim, 0);

        // Stopping the skill must leave the fire clip available under its name as the same
        // instance.
        if (withManager && withFire) Assert.Same(fire, Sound.Get(fire.Name));
        if (!withStart && !withFire) Assert.Empty(Sound.mSoundsOnePerTime);
    }
}
