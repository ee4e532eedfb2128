/*
 * Checks how the sound manager plays effects, music, looping instances and pooled overlapping
 * sounds, and how its two switches gate them. A test calls the manager, steps the world with
 * Frames or Seconds, then reads the clip, time and volume of the audio sources. A time of exactly
 * 0 straight after a call shows that the clip was restarted, while a larger one shows that it kept
 * running. Steps within a test build on one another, so their order matters. The tests touch
 * static state such as PlayerPrefs and ObjectPool, and sharing one collection keeps them from
 * running in parallel.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Settings;
using Engine.Tween;

namespace Norvale.Tests.Sound;

[Collection(WorldCollection.Name)]
public sealed class SoundManagerTests : SoundFixture
{
    [Fact]
    public void Switches_default_on_persist_to_disk_and_the_stored_effect_switch_wins()
    {
        Assert.True(Sound.CanPlaySoundEffect());
        Assert.True(Sound.CanPlayBackSound());

        Sound.SetPlaySoundEffect(false);
        Sound.SetPlayBackSound(false);
        // A second store opened on the same file reads what reached the disk, not the manager's
        // memory. The default of -1 would show a missing key, so 0 proves that the value was
        // written.
        var reread = new PrefsStore(PrefsFile);
        Assert.Equal((0, 0), (reread.GetInt("Norvale_SoundEffect", -1), reread.GetInt("Norvale_BackSound", -1)));

        // A manager made later starts from the stored switches.
        var later = new SceneObject("other").AddComponent<SoundManager>();
        Assert.False(later.canPlaySound);
        Assert.False(later.canPlayBGM);

        // The cached flag says yes, the store says no: effects stay silent.
        Sound.SetPlaySoundEffect(true);
        // This write goes past SetPlaySoundEffect, which is what lets the cached flag and the
        // store disagree.
        PlayerPrefs.SetInt("Norvale_SoundEffect", 0);
        Assert.True(Sound.canPlaySound);
        Sound.Play(Click);
        Assert.False(Sound.EffectSource.IsPlaying);

        PlayerPrefs.SetInt("Norvale_SoundEffect", 1);
        Sound.Play(Click);
        Assert.True(Sound.EffectSource.IsPlaying);
    }

    [Fact]
    public void Effects_share_one_source_so_each_play_cuts_the_last()
    {
        Sound.Play(Long);
        Frames(10);
        // Ten frames at 60 a second are about 0.17 s, so the source has clearly moved on before
        // the next play sets its time back to 0.
        Assert.True(Sound.EffectSource.Time > 0.1f);
        Sound.Play(Click, new Vector3(5, 0, 5));
        Assert.Same(Sound.Get(Click), Sound.EffectSource.Clip);
        Assert.True(Sound.EffectSource.IsPlaying);
        Assert.Equal(0f, Sound.EffectSource.Time);

        // A clip played directly is cached under its own name; a name not cached plays nothing.
        var direct = Sound.Get(Long)!;
        // The clip is fetched before this call because clearing empties the cache; finding it
        // again below can then come only from the direct play.
        Sound.Clear();
        Sound.Play(direct);
        Assert.Same(direct, Sound.Get(direct.Name));
        // Stopped first, so that the silence asserted below is the result of the three calls that
        // follow.
        Sound.EffectSource.Stop();
        Sound.Play("missing");
        Sound.Play("");
        // The cast picks the overload that takes a name; a bare null would fit the clip overload
        // too.
        Sound.Play((string)null!);
        Assert.False(Sound.EffectSource.IsPlaying);

        // Calls from another thread are ignored.
        OffMainThread(() => Sound.Play(direct));
        Assert.False(Sound.EffectSource.IsPlaying);
    }

    [Fact]
    public void Sound_follows_the_thread_that_runs_the_world_not_the_first_thread_that_touched_the_host()
    {
        Assert.True(Util.IsMainThread()); // the test's thread made the world
        // A world whose loop runs on a thread of its own: that thread plays, the test's thread no longer does.
        bool played = false;
        OffMainThread(() =>
        {
            // Claiming the loop moves the right to play to this thread, and nothing hands it back
            // in this test, so the play from the test's own thread further down is ignored.
            World.ClaimLoopThread();
            Sound.Play(Click);
            // The state is read here, before the source is stopped. The stop is needed because a
            // clip still running would hide whether the later play from the test's thread did
            // anything.
            played = Sound.EffectSource.IsPlaying;
            Sound.EffectSource.Stop();
        });
        Assert.True(played);
        Sound.Play(Click);
        Assert.False(Sound.EffectSource.IsPlaying);
    }

    [Fact]
    public void Music_keeps_playing_the_same_clip_restarts_on_replay_and_switches_with_memory_cleared()
    {
        var bgm = Sound.m_audioBGM;
        Sound.PlayBGM(MusicA);
        Assert.True(bgm.IsPlaying);
        Assert.True(bgm.Loop);
        Frames(30);

        Sound.PlayBGM(MusicA);
        Assert.True(bgm.IsPlaying);
        // Thirty frames are 0.5 s, so a restart by the second call would have left the time at 0
        // instead of above 0.4.
        Assert.True(bgm.Time > 0.4f, "the same clip keeps running");

        Sound.PlayBGM(MusicA, replay: true);
        Assert.True(bgm.IsPlaying);
        Assert.Equal(0f, bgm.Time);

        Frames(10);
        // Generation 2 counts full collections. The count is taken just before the switch, so that
        // a collection during PlayBGM shows as a rise.
        int collections = GC.CollectionCount(2);
        Sound.PlayBGM(MusicB);
        Assert.Same(Sound.Get(MusicB), bgm.Clip);
        Assert.True(bgm.IsPlaying);
        Assert.Equal(0f, bgm.Time);
        Assert.True(GC.CollectionCount(2) > collections, "switching music frees memory");

        // A name without a clip leaves the current music in place instead of emptying the source.
        Sound.PlayBGM("missing");
        Assert.Same(Sound.Get(MusicB), bgm.Clip);

        // Music loops past its end.
        Seconds(2.5f);
        Assert.True(bgm.IsPlaying);
    }

    [Fact]
    public void Music_switch_stops_and_restarts_the_clip_and_disabled_music_only_loads()
    {
        var bgm = Sound.m_audioBGM;
        Sound.PlayBGM(MusicA);
        // Switching off stops the source but keeps its clip, which is how switching on again can
        // start the same music without a name.
        Sound.SetPlayBackSound(false);
        Assert.False(bgm.IsPlaying);
        Sound.SetPlayBackSound(true);
        Assert.True(bgm.IsPlaying);
        Assert.Same(Sound.Get(MusicA), bgm.Clip);

        Frames(20);
        Sound.SetPlayBackSound(true);
        // Twenty frames are about 0.33 s; a restart would have put the time back to 0.
        Assert.True(bgm.Time > 0.3f, "switching on what is on does not restart the music");

        Sound.SetPlayBackSound(false);
        // With music off the new clip is still put into the source, so the later switch-on starts
        // MusicB and not MusicA.
        Sound.PlayBGM(MusicB);
        Assert.Same(Sound.Get(MusicB), bgm.Clip);
        Assert.False(bgm.IsPlaying);
        Sound.SetPlayBackSound(true);
        Assert.True(bgm.IsPlaying);

        // Off the main thread the switch is not touched.
        OffMainThread(() => Sound.SetPlayBackSound(false));
        Assert.True(Sound.CanPlayBackSound());
        Assert.True(bgm.IsPlaying);
    }

    /// <summary>
    /// Click lasts 0.25 s. A time of 0 makes PlaySingle block the name for that length, while a
    /// positive time is used as it is, even when it outlasts the clip: with 1 s the name stays
    /// blocked long after the sound has ended.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.25f)]  // blocked for the clip's length
    [InlineData(1f, 1f)]     // blocked for the time given
    public void PlaySingle_plays_once_while_blocked_and_again_afterwards(float time, float blocked)
    {
        var effect = Sound.EffectSource;
        Sound.PlaySingle(Click, time);
        Assert.True(effect.IsPlaying);
        Assert.Contains(Click, Sound.singleList);

        Frames(6);
        float before = effect.Time;
        Sound.PlaySingle(Click, time);
        // No frame runs between the two reads, so an ignored call leaves the time exactly equal.
        // Six frames have passed, so the clip is at about 0.1 s and a restart would show as 0.
        Assert.Equal(before, effect.Time);

        // The block began 0.1 s earlier, so this wait ends at about 0.35 s or 1.1 s, past the
        // block in both cases.
        Seconds(blocked);
        Assert.DoesNotContain(Click, Sound.singleList);
        Sound.PlaySingle(Click, time);
        Assert.True(effect.IsPlaying);
        Assert.Equal(0f, effect.Time);

        // A missing clip blocks nothing and plays nothing.
        Sound.PlaySingle("missing");
        Assert.DoesNotContain("missing", Sound.singleList);
    }

    [Fact]
    public void Instances_are_made_once_loop_follow_the_effect_flag_and_missing_clips_play_nothing()
    {
        var first = Sound.AddInstance(Long);
        Assert.Same(first, Sound.AddInstance(Long));
        Assert.Equal("sound_" + Long, first.SceneObject.Name);
        Assert.True(first.Loop);
        Assert.Same(Sound.Get(Long), first.Clip);

        Sound.PlayInstance(Long, new Vector3(1, 2, 3));
        Assert.True(first.IsPlaying);
        Assert.Equal(new Vector3(1, 2, 3), first.Transform.Position);
        // This outlasts Long, so a source still playing afterwards must have looped.
        Seconds(1.5f);
        Assert.True(first.IsPlaying);
        Sound.PlayInstance(Long, new Vector3(4, 0, 0));
        Assert.True(first.Time > 0.4f, "an instance already playing is only moved");
        Assert.Equal(new Vector3(4, 0, 0), first.Transform.Position);

        Sound.StopInstance(Long);
        Assert.False(first.IsPlaying);
        // Stopping a name that has no instance is allowed and does nothing.
        Sound.StopInstance("never-made");

        Sound.SetPlaySoundEffect(false);
        // With effects off the instance is still moved to the new position but not started.
        Sound.PlayInstance(Long, Vector3.Zero);
        Assert.False(first.IsPlaying);
        Assert.Equal(Vector3.Zero, first.Transform.Position);

        Sound.SetPlaySoundEffect(true);
        Sound.PlayInstance("missing", Vector3.One);
        // An instance is made even when its clip cannot be found: the object exists and its source
        // simply has no clip to play.
        var empty = Sound.AddInstance("missing");
        Assert.NotNull(SceneObject.Find("sound_missing"));
        Assert.Null(empty.Clip);
        Assert.False(empty.IsPlaying);

        // Clearing forgets instances but leaves their objects; a new one is made next time.
        Sound.Clear();
        Assert.NotSame(first, Sound.AddInstance(Long));
        Assert.True(first != null);
    }

    [Fact]
    public void Sound_pool_holds_ten_kept_objects_and_clears_completely()
    {
        // Both calls must be harmless without a pool, and they are repeated at the end of the
        // test, once the pool has been cleared.
        Sound.PlayOverwriteLast(Click, 0f);   // no pool yet: nothing happens
        Sound.ClearSoundPool();               // nothing to clear
        Sound.InitSoundPool();
        var poolObject = SceneObject.Find("SoundObjPool")!;
        Assert.NotNull(poolObject);
        Assert.Equal(World.KeptScene, poolObject.Scene);
        Assert.Equal(10, ObjectPool.GetInstance().IdleCount("SoundPrefab"));
        Assert.Equal(10, poolObject.Transform.Children.Count);
        Assert.All(poolObject.Transform.Children, c => Assert.Equal(("SoundPrefab", false), (c.SceneObject.Name, c.SceneObject.ActiveSelf)));

        Sound.InitSoundPool();                // already there: unchanged
        Assert.Equal(10, ObjectPool.GetInstance().IdleCount("SoundPrefab"));

        // A scene change takes the instances but leaves the pool usable.
        SceneObject.DontDestroyOnLoad(Sound.SceneObject);
        var instance = Sound.AddInstance(Click);
        World.UnloadActiveScene();
        // The variable still holds a reference; the comparison is true because the engine's
        // equality treats a destroyed object as null. The manager must notice this too, since the
        // next AddInstance has to return a live source although Clear was not called.
        Assert.True(instance == null);
        Assert.True(Sound.AddInstance(Click) != null);
        // No frame runs inside the loop, so nothing is given back meanwhile: the first ten plays
        // take the idle objects and the eleventh makes a new one, which then stays in the pool.
        for (int i = 0; i < 11; i++) Sound.PlayOverwriteLast(Click, "k" + i, 0f);
        Assert.Equal(11, poolObject.Transform.Children.Count);
        // Longer than the 0.25 s of Click, so the eleven sounds have ended and their objects are
        // idle again.
        Seconds(0.3f);
        Assert.Equal(11, ObjectPool.GetInstance().IdleCount("SoundPrefab"));

        Sound.Clear();
        // One frame is run before the check, so that the destruction of the pool's objects has
        // taken effect.
        Frames(1);
        Assert.True(poolObject == null);
        Assert.Null(SceneObject.Find("SoundPrefab"));
        Assert.Equal(0, ObjectPool.GetInstance().IdleCount("SoundPrefab"));
        Assert.Null(Sound.Get(Click));
        Sound.ClearSoundPool();
        Sound.PlayOverwriteLast(Click, 0f);
    }

    [Fact]
    public void Overwrite_last_fades_the_previous_sound_of_the_key_and_recycles_each_when_its_clip_ends()
    {
        Sound.InitSoundPool();
        var pool = ObjectPool.GetInstance();
        // The key groups sounds that replace one another, and the last argument is the fade time.
        // Taking an object for the first sound leaves nine of ten idle.
        Sound.PlayOverwriteLast(Long, "hit", new Vector3(3, 0, 1), 0.5f);
        var first = Sound.mSoundsOnePerTime["hit"].Last!.Source;
        Assert.True(first.IsPlaying);
        Assert.False(first.Loop);
        Assert.Equal(new Vector3(3, 0, 1), first.Transform.Position);
        Assert.Equal("SoundObjPool", first.Transform.Parent!.SceneObject.Name);
        Assert.Equal(9, pool.IdleCount("SoundPrefab"));

        Frames(12);   // 0.2 s into the first sound
        Sound.PlayOverwriteLast(Long, "hit", 0.5f);
        var second = Sound.mSoundsOnePerTime["hit"].Last!.Source;
        Assert.NotSame(first, second);
        Assert.True(second.IsPlaying);

        Seconds(0.25f);
        // Half of the 0.5 s fade has passed, so the volume is near 0.5; the range leaves room for
        // frame steps.
        Assert.InRange(first.Volume, 0.4f, 0.6f);
        Seconds(0.3f);
        // The fade ended at 0.5 s and 0.55 s have passed. The first sound is now 0.75 s old and
        // still runs silently, because its object goes back when the clip ends and not when the
        // fade does.
        Assert.Equal(0f, first.Volume);
        Assert.True(first.IsPlaying, "the faded sound is not stopped early");
        Assert.Equal(1f, second.Volume);

        // Another key is independent.
        Sound.PlayOverwriteLast(Click, 0.5f);
        Assert.Equal(1f, second.Volume);

        Seconds(0.6f);   // both ends have passed
        Assert.True(first == null && second == null, "finished sources go with their use");
        Assert.Equal(10, pool.IdleCount("SoundPrefab"));
        var poolObject = SceneObject.Find("SoundObjPool")!;
        // Recycling removes the audio source but keeps the object, so no volume or clip carries
        // over to the next use.
        Assert.All(poolObject.Transform.Children, c => Assert.Empty(c.SceneObject.GetComponents<AudioSource>()));

        // A missing clip still takes an object, plays nothing and gives it back at once.
        Sound.PlayOverwriteLast("missing", 0f);
        Assert.Null(Sound.mSoundsOnePerTime["missing"].Last!.Source.Clip);
        Frames(2);
        Assert.Equal(10, pool.IdleCount("SoundPrefab"));

        // Effects off: the object is used and recycled, nothing is heard.
        Sound.SetPlaySoundEffect(false);
        Sound.PlayOverwriteLast(Click, 0f);
        Assert.False(Sound.mSoundsOnePerTime[Click].Last!.Source.IsPlaying);
        // Zero here means that no fade is left running once the sounds are gone.
        Assert.Equal(0, Tweens.KillAll());
    }

    [Fact]
    public void Destroy_self_after_audio_removes_the_object_when_its_sound_ends()
    {
        var withSound = new SceneObject("shot");
        var source = withSound.AddComponent<AudioSource>();
        source.Clip = Sound.Get(Click);
        source.Play();
        withSound.AddComponent<DestroySelfAfterAudio>();
        var silent = new SceneObject("silent");
        // There is no audio source to wait for, so this object goes within the next frames.
        silent.AddComponent<DestroySelfAfterAudio>();

        Frames(3);
        Assert.True(silent == null);
        // Three frames are 0.05 s, well inside the 0.25 s clip; the 0.3 s that follow carry it
        // past its end.
        Assert.True(withSound != null);
        Seconds(0.3f);
        Assert.True(withSound == null);
    }
}
