/*
 * Checks audio clip decoding and the playback state of AudioSource, using tones generated in
 * memory. Wav builds a complete file image, AudioClip.FromBytes decodes it, and the tests compare
 * length, format, position and playing state with values known from the input. Playback time
 * advances through world.Step at a fixed 0.1 s, so the expected positions do not depend on real
 * time. The source test is one long sequence in which Loop, Clip and the mix settings carry over
 * from step to step.
 */
using System.Buffers.Binary;
using Engine.Audio;
using Engine.Core;

namespace Engine.Tests.Audio;

[Collection(WorldCollection.Name)]
public class AudioSourceTests
{
    // A mono 16-bit WAV of a 440 Hz tone.
    private static byte[] Wav(float seconds, int rate = 8000)
    {
        // For 0.5 s at 8000 Hz this is 4000 frames of two bytes, so the array holds 44 + 8000 =
        // 8044 bytes.
        int frames = (int)(seconds * rate);
        var data = new byte[44 + frames * 2];
        var s = data.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size excludes the first eight bytes, the tag and this field itself: 8036 for an
        // 8044-byte file.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], data.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        // The format chunk has 16 bytes: PCM format, one channel, sample rate, bytes per second,
        // bytes per frame and bits per sample. Rate * 2, 2 and 16 must change together if the
        // sample size does.
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], frames * 2);
        for (int i = 0; i < frames; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], (short)(8000 * MathF.Sin(i * 440f * MathF.Tau / rate)));
        return data;
    }

    [Fact]
    public void ClipsDecodeWithTheirLengthAndBrokenDataIsRefused()
    {
        using var clip = AudioClip.FromBytes(Wav(0.5f), "tone");
        Assert.Equal(0.5f, clip.Length, 3);
        Assert.Equal((8000, 1), (clip.Frequency, clip.Channels));
        Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("not audio at all"u8, "junk"));
        // Thirty bytes end inside the format chunk, which runs to byte 36, so there is no data
        // chunk either.
        var truncated = Wav(0.1f).AsSpan(0, 30).ToArray();
        Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes(truncated, "cut"));

        // Through the resource folders, as the content loader finds them.
        var dir = Directory.CreateTempSubdirectory("sounds");
        try
        {
            File.WriteAllBytes(Path.Combine(dir.FullName, "click.wav"), Wav(0.25f));
            Engine.Content.Resources.AddRoot(dir.FullName);
            var loaded = Engine.Content.Resources.Load<AudioClip>("click");
            Assert.Equal(("click", 0.25f), (loaded!.Name, MathF.Round(loaded.Length, 3)));
        }
        finally
        {
            // Resource roots are static, so they are cleared even when an assertion fails;
            // otherwise later tests would search a deleted folder.
            Engine.Content.Resources.ClearRoots();
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void SourceStateFollowsPlayPauseStopLoopAndClipLength()
    {
        var world = new World();
        world.Clock.FixedStep = 0.1f;
        using var clip = AudioClip.FromBytes(Wav(0.5f), "tone");
        var obj = new SceneObject("speaker");
        var src = obj.AddComponent<AudioSource>();
        src.Clip = clip;
        Assert.False(src.IsPlaying); // play-on-awake acts on enabling, and there was no clip then
        // Volume is limited to 1 at the top, so 1.5 reads back as 1.
        src.Volume = 1.5f;
        Assert.Equal(1f, src.Volume);
        src.SpatialBlend = 0.7f;
        src.ReverbZoneMix = 0.2f;

        src.Play();
        for (int i = 0; i < 3; i++) world.Step(0);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.3f, src.Time, 3);
        src.Pause();
        // A step taken while paused must not move the position from 0.3.
        world.Step(0);
        Assert.False(src.IsPlaying);
        Assert.Equal(0.3f, src.Time, 3);
        src.UnPause();
        for (int i = 0; i < 3; i++) world.Step(0);
        Assert.False(src.IsPlaying); // 0.6 s > 0.5 s: the clip ended

        src.Loop = true;
        src.Play();
        // Twelve steps make 1.2 s, which is two full passes of the 0.5 s clip plus 0.2 s.
        for (int i = 0; i < 12; i++) world.Step(0);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.2f, src.Time, 3);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal((0.7f, 0.2f), (src.SpatialBlend, src.ReverbZoneMix));

        // A source enabled with a clip and play-on-awake starts by itself.
        var second = new SceneObject("second");
        // Deactivated first, so that the component is enabled by SetActive(true), when its clip is
        // already set.
        second.SetActive(false);
        second.AddComponent<AudioSource>().Clip = clip;
        second.SetActive(true);
        Assert.True(second.GetComponent<AudioSource>()!.IsPlaying);

        // Destroying a clip that sources are playing silences them instead of leaving them on freed samples.
        var shared = AudioClip.FromBytes(Wav(0.5f), "shared");
        src.Clip = shared;
        src.Play();
        // The one-shot plays the same clip beside the main playback, so destroying the clip has to
        // deal with both uses.
        src.PlayOneShot(shared, 0.5f);
        EngineObject.Destroy(shared);
        // One step is only 0.1 s and Loop is still true, so the source falls silent through the
        // destruction and not by reaching the clip's end.
        world.Step(0);
        Assert.True(shared.IsDestroyed);
        Assert.Null(src.Clip);
        Assert.False(src.IsPlaying);
        world.Shutdown();
    }
}
