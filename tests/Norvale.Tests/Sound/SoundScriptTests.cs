/*
 * Runs one Lua script against the live sound manager, so that the overloads are picked from Lua
 * argument lists and the audio properties are read and set from script. The script checks results
 * with its own asserts, and the C# lines after it check the state it left behind. Its order
 * matters, because the closing Clear decides what is still cached.
 */
namespace Norvale.Tests.Sound;

/// <summary>The scripts' view of the sound manager and the audio types, through the real bindings.</summary>
[Collection(WorldCollection.Name)]
public sealed class SoundScriptTests : SoundFixture
{
    [Fact]
    public void Scripts_reach_every_form_of_the_sound_operations()
    {
        using var host = GameLua.CreateHost(null, []);
        host.State.SetGlobal("sound", Sound);
        // With two dollar signs, double braces insert the clip names and single braces stay plain
        // Lua. The last line expects an error: pcall returns false for an argument list that fits
        // no overload, and the assert negates it.
        host.RunString($$"""
            local click, long = "{{Click}}", "{{Long}}"
            assert(sound:CanPlaySoundEffect() and sound:CanPlayBackSound())
            local clip = sound:LoadAudioClip(click)
            assert(clip.Length == 0.25 and clip.Name == "click", tostring(clip.Length))
            assert(sound:LoadAudioClip("otherresource/sound/none") == nil)
            sound:Add("alias", clip)
            sound:Play("alias")
            sound:Play(clip)
            sound:Play(long, Vector3.New(1, 2, 3))
            sound:PlaySingle(click)
            sound:PlaySingle(click, 2)
            sound.BtDefautSound = "alias"
            assert(sound.BtDefautSound == "alias")

            sound:PlayBGM(long)
            sound:PlayBGM(long, true)
            local bgm = sound.m_audioBGM
            assert(bgm.IsPlaying and bgm.Loop and bgm.Clip.Name == "long")
            sound:SetPlayBackSound(false)
            assert(not bgm.IsPlaying and not sound:CanPlayBackSound())
            sound:SetPlayBackSound(true)
            sound:SetPlaySoundEffect(true)

            local inst = sound:AddInstance(long)
            sound:PlayInstance(long, Vector3.New(0, 0, 4))
            assert(inst.IsPlaying and inst.Loop)
            sound:StopInstance(long)
            assert(not inst.IsPlaying)
            inst.Volume = 0.5
            inst:Play()
            assert(inst.IsPlaying and inst.Volume == 0.5)

            sound:InitSoundPool()
            sound:PlayOverwriteLast(click, 0.1)
            sound:PlayOverwriteLast(click, Vector3.New(1, 0, 0), 0.1)
            sound:PlayOverwriteLast(click, "key", 0.1)
            sound:PlayOverwriteLast(click, "key", Vector3.New(1, 0, 0), 0.1)
            sound:ClearSoundPool()
            sound:Clear()
            assert(not pcall(sound.Play, sound, 1, 2, 3, 4), "a wrong argument list is an error")
            """, "sound_script");

        Assert.Equal("alias", Sound.BtDefautSound);
        // The script loaded and played Click, so its absence here comes from the closing Clear.
        Assert.Null(Sound.Get(Click));
        // Clear leaves music alone: the script's last music call switched it back on, and it still
        // plays.
        Assert.True(Sound.m_audioBGM.IsPlaying);
    }
}
