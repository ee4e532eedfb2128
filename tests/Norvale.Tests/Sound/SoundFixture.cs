/*
 * Prepares what sound tests share and undoes it afterwards. The constructor points the static
 * preferences and resource roots at a temporary folder, writes four WAV files there, and only then
 * adds the sound manager and loads the clips. Tests move time forward with Frames or Seconds,
 * which step the world by hand, so playback times do not depend on the real clock.
 */
using System.Buffers.Binary;
using Engine.Content;
using Engine.Core;
using Engine.Settings;

namespace Norvale.Tests.Sound;

/// <summary>
/// A fresh world at a fixed 1/60 s step, an in-memory settings store, a resource folder with tiny WAV
/// clips, and a sound manager registered in the facade as at start-up.
/// </summary>
public abstract class SoundFixture : IDisposable
{
    protected const float Step = 1f / 60f;
    protected const string Click = "otherresource/sound/click";   // 0.25 s
    protected const string Long = "otherresource/sound/long";     // 1 s
    protected const string MusicA = "otherresource/sound/music_a"; // 2 s
    protected const string MusicB = "otherresource/sound/music_b"; // 2 s

    private readonly string _dir = Directory.CreateTempSubdirectory("norvale-sound-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the store that was active
    /// before the test's own replaces it.
    /// </summary>
    private readonly PrefsStore _previousPrefs = PlayerPrefs.Store;
    protected readonly World World;
    protected readonly SoundManager Sound;

    protected SoundFixture()
    {
        World = new World();
        World.Clock.FixedStep = Step;
        AppFacade.Create();
        ObjectPool.Reset();
        PlayerPrefs.Store = new PrefsStore(Path.Combine(_dir, "prefs.json"));
        Engine.Content.Resources.ClearRoots();
        Engine.Content.Resources.AddRoot(_dir);
        WriteWav(Click, 0.25f);
        WriteWav(Long, 1f);
        WriteWav(MusicA, 2f);
        WriteWav(MusicB, 2f);
        _ = new SceneObject(ManagerName.Game);
        Sound = AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        // Loading the clips here makes a broken or missing WAV fail in the set-up and not in the
        // middle of a test.
        foreach (var path in new[] { Click, Long, MusicA, MusicB }) Assert.NotNull(Sound.LoadAudioClip(path));
    }

    public void Dispose()
    {
        PlayerPrefs.Store = _previousPrefs;
        Engine.Content.Resources.ClearRoots();
        Directory.Delete(_dir, recursive: true);
    }

    protected string PrefsFile => Path.Combine(_dir, "prefs.json");

    protected void Frames(int count)
    {
        for (int i = 0; i < count; i++) World.Step(Step);
    }

    /// <summary>
    /// Returns only after the action has finished, so the caller can check its effects at once.
    /// </summary>
    protected static void OffMainThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    /// <summary>
    /// Rounds up to whole frames so that at least the requested time passes: 0.26 s is 15.6 steps
    /// and becomes 16.
    /// </summary>
    protected void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Step));

    /// <summary>A mono 16-bit 8 kHz PCM WAV of the given length (a quiet square wave).</summary>
    protected void WriteWav(string resourcePath, float seconds)
    {
        const int rate = 8000;
        int samples = (int)(seconds * rate);
        // A 44-byte header is followed by two bytes per sample; 0.25 s gives 2,000 samples and a
        // file of 4,044 bytes.
        var bytes = new byte[44 + samples * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes of the file, hence 36 plus the sample data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + samples * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);        // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);        // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples * 2);
        // The sign flips every 20 samples, so one wave takes 40 samples, which is 200 Hz at this
        // rate.
        for (int i = 0; i < samples; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)((i / 20) % 2 == 0 ? 2000 : -2000));
        var file = Path.Combine(_dir, resourcePath + ".wav");
        // The resource path contains folders, which must exist before the file can be written.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }
}
