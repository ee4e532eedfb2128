using Engine.Core;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// Decoded sound (WAV or OGG) kept in memory, so its length is known without a sound device; the device
/// copy is made when it first plays.
/// </summary>
public sealed class AudioClip : EngineObject, IDisposable
{
    private string _name;
    private Wave _wave;
    private Sound _sound;
    private bool _soundMade;

    private AudioClip(string name, Wave wave)
    {
        _name = name;
        _wave = wave;
        Frequency = (int)wave.SampleRate;
        Channels = (int)wave.Channels;
        Samples = (int)wave.SampleCount;
    }

    public override string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    public int Channels { get; }
    /// <summary>Sample frames (one per channel group).</summary>
    public int Samples { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;

    /// <summary>Decodes WAV or OGG bytes (recognised by their header); throws <see cref="InvalidDataException"/> otherwise.</summary>
    public static unsafe AudioClip FromBytes(ReadOnlySpan<byte> data, string name)
    {
        string ext = Detect(data) ?? throw new InvalidDataException($"audio clip '{name}' is neither WAV nor OGG");
        Wave wave;
        var extBytes = System.Text.Encoding.ASCII.GetBytes(ext + "\0");
        fixed (byte* p = data)
        fixed (byte* e = extBytes)
            wave = Raylib.LoadWaveFromMemory((sbyte*)e, p, data.Length);
        if (wave.Data == null || wave.SampleCount == 0 || wave.SampleRate == 0)
        {
            if (wave.Data != null) Raylib.UnloadWave(wave);
            throw new InvalidDataException($"audio clip '{name}' is a broken {ext[1..].ToUpperInvariant()} file");
        }
        return new AudioClip(name, wave);
    }

    public static AudioClip Load(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot read audio clip '{path}': {e.Message}", e);
        }
        return FromBytes(data, Path.GetFileNameWithoutExtension(path));
    }

    private static string? Detect(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 12 && d[..4].SequenceEqual("RIFF"u8) && d.Slice(8, 4).SequenceEqual("WAVE"u8)) return ".wav";
        if (d.Length >= 4 && d[..4].SequenceEqual("OggS"u8)) return ".ogg";
        return null;
    }

    /// <summary>The device copy, made on first use; null without a device.</summary>
    internal Sound? DeviceSound()
    {
        if (IsDestroyed || !AudioDevice.Ensure()) return null;
        if (!_soundMade)
        {
            _sound = Raylib.LoadSoundFromWave(_wave);
            _soundMade = true;
        }
        return _sound;
    }

    public void Dispose()
    {
        if (IsDestroyed) return;
        // Sources playing this clip share its samples: silence them before the samples go.
        AudioSource.ForgetClip(this);
        if (_soundMade && AudioDevice.IsReady) Raylib.UnloadSound(_sound);
        Raylib.UnloadWave(_wave);
        _wave = default;
        IsDestroyed = true;
    }
}
