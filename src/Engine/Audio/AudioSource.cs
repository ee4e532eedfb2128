/*
 * Plays one clip at a time per source, plus overlapping one-shots, and keeps its own clock so
 * playback state advances even when no sound can be heard. Play resets the state, then asks Device
 * for an alias, a second handle on the clip's samples; Update moves Time on and decides when the
 * clip ends or loops. Enabled sources sit in a shared set, through which volume changes and clip
 * disposal reach them. One-shots live in a shared list outside any source's state, and each
 * source's Update clears finished ones. Aliases must be unloaded before the clip's samples are,
 * which is why disposing a clip calls ForgetClip first.
 */
using Engine.Core;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// Plays a clip. State (playing, paused, position) is kept by the source itself, in unscaled time, so it
/// is the same with or without a sound device. Spatial blend and reverb-zone mix are kept as values:
/// sounds play unplaced.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>
    /// Sources between OnEnable and OnDisable. Callers copy it under the lock and work on the copy,
    /// so the lock is never held during device calls.
    /// </summary>
    private static readonly HashSet<AudioSource> s_live = new();
    private AudioClip? _clip;
    private Sound? _alias;
    /// <summary>
    /// The clip that _alias was made from. It can differ from _clip after Clip is changed, until
    /// the next Play lets Device replace the alias.
    /// </summary>
    private AudioClip? _aliasOf;
    private float _volume = 1f, _pitch = 1f;
    private bool _mute;

    public AudioClip? Clip
    {
        // A disposed clip reads as null although the field still refers to it, so callers need no
        // check of their own.
        get => _clip is { IsDestroyed: false } ? _clip : null;
        set
        {
            // Assigning the same clip again returns early and does not interrupt playback.
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>0 = unplaced (2-D), 1 = fully placed; stored only.</summary>
    public float SpatialBlend { get; set; }
    /// <summary>How much goes to reverb zones, 0..1.1; stored only.</summary>
    public float ReverbZoneMix { get; set; } = 1f;

    public float Volume
    {
        get => _volume;
        set { _volume = System.Math.Clamp(value, 0f, 1f); ApplyVolume(); }
    }

    public float Pitch
    {
        get => _pitch;
        // The raw value is stored, but the device gets at least 0.01. Update applies the same
        // floor, so Time and the audible sound advance at the same rate.
        set { _pitch = value; if (_alias is { } s) Raylib.SetSoundPitch(s, MathF.Max(0.01f, value)); }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; ApplyVolume(); }
    }

    /// <summary>True from <see cref="Play"/> until the clip ends (never, while looping), stops or pauses.</summary>
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    protected internal override void OnEnable()
    {
        lock (s_live) s_live.Add(this);
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        lock (s_live) s_live.Remove(this);
    }

    protected internal override void OnDestroy()
    {
        ReleaseAlias();
        lock (s_live) s_live.Remove(this);
    }

    public void Play()
    {
        // With no usable clip this returns before touching any state. Otherwise a repeated call
        // restarts from zero.
        var clip = Clip;
        if (clip is null) return;
        Stop();
        IsPlaying = true;
        IsPaused = false;
        Time = 0;
        // State is already set here, so a source without a device still counts as playing. Volume
        // goes first because a new alias does not carry this source's volume yet.
        if (Device(clip) is { } s)
        {
            ApplyVolume();
            Raylib.PlaySound(s);
        }
    }

    public void Stop()
    {
        if (_alias is { } s && AudioDevice.IsReady) Raylib.StopSound(s);
        IsPlaying = false;
        IsPaused = false;
        Time = 0;
    }

    public void Pause()
    {
        // Time is left alone, and Update skips a source that is not playing, so UnPause continues
        // from the same position.
        if (!IsPlaying) return;
        if (_alias is { } s) Raylib.PauseSound(s);
        IsPlaying = false;
        IsPaused = true;
    }

    public void UnPause()
    {
        if (!IsPaused) return;
        if (_alias is { } s) Raylib.ResumeSound(s);
        IsPlaying = true;
        IsPaused = false;
    }

    /// <summary>Plays a clip once over whatever this source plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip is null || clip.IsDestroyed || clip.DeviceSound() is not { } sound) return;
        var shot = Raylib.LoadSoundAlias(sound);
        // With source volume 0.8, listener volume 0.5 and a scale of 0.5, the shot plays at 0.2.
        Raylib.SetSoundVolume(shot, EffectiveVolume * System.Math.Clamp(volumeScale, 0f, 1f));
        Raylib.PlaySound(shot);
        OneShots.Add(shot, clip);
    }

    protected internal override void Update()
    {
        // Runs before the playing check so that idle sources also free finished one-shots.
        OneShots.Collect();
        if (!IsPlaying) return;
        var clip = Clip;
        if (clip is null)
        {
            Stop();
            return;
        }
        Time += Engine.Core.Time.UnscaledDeltaTime * MathF.Max(0.01f, _pitch);
        if (Time < clip.Length) return;
        if (!Loop)
        {
            IsPlaying = false;
            Time = 0;
            return;
        }
        // Keeps the overshoot: a 2 s clip at 2.03 wraps to 0.03. The tiny minimum avoids a
        // remainder by zero, which would turn Time into NaN.
        Time %= MathF.Max(clip.Length, 1e-6f);
        // The device does not loop sounds itself: start it again.
        if (_alias is { } s) Raylib.PlaySound(s);
    }

    private Sound? Device(AudioClip clip)
    {
        // Reuses the alias while the clip is unchanged. Otherwise the old one is released first,
        // and a null result leaves both alias fields empty, so the next Play tries again.
        if (_alias is not null && ReferenceEquals(_aliasOf, clip)) return _alias;
        ReleaseAlias();
        if (clip.DeviceSound() is not { } sound) return null;
        _alias = Raylib.LoadSoundAlias(sound);
        _aliasOf = clip;
        if (_pitch != 1f) Raylib.SetSoundPitch(_alias.Value, MathF.Max(0.01f, _pitch));
        return _alias;
    }

    private void ReleaseAlias()
    {
        if (_alias is { } s && AudioDevice.IsReady)
        {
            Raylib.StopSound(s);
            Raylib.UnloadSoundAlias(s);
        }
        _alias = null;
        _aliasOf = null;
    }

    /// <summary>
    /// Mute or a paused listener gives 0; otherwise the two volumes multiply, so 0.5 and 0.5 give
    /// 0.25.
    /// </summary>
    private float EffectiveVolume => _mute || AudioListener.Pause ? 0f : _volume * AudioListener.Volume;

    private void ApplyVolume()
    {
        if (_alias is { } s) Raylib.SetSoundVolume(s, EffectiveVolume);
    }

    internal static void ForgetClip(AudioClip clip)
    {
        AudioSource[] all;
        lock (s_live) all = s_live.ToArray();
        foreach (var a in all)
        {
            if (ReferenceEquals(a._aliasOf, clip)) a.ReleaseAlias();
            // Clears the flags even when the alias belonged to another clip or never existed, so
            // the source does not keep running on a clip that is going away.
            if (ReferenceEquals(a._clip, clip)) a.IsPlaying = a.IsPaused = false;
        }
        OneShots.Forget(clip);
    }

    internal static void RefreshAllVolumes()
    {
        AudioSource[] all;
        lock (s_live) all = s_live.ToArray();
        foreach (var a in all) a.ApplyVolume();
    }

    /// <summary>One-shot sounds still playing; their aliases are freed once they have had time to finish.</summary>
    private static class OneShots
    {
        private static readonly List<(Sound Sound, AudioClip Clip, float EndsAt)> s_playing = new();

        /// <summary>
        /// The deadline is in real time with half a second to spare: a 2 s clip started at 10 s
        /// gets 12.5.
        /// </summary>
        public static void Add(Sound s, AudioClip clip) => s_playing.Add((s, clip, Engine.Core.Time.RealtimeSinceStartup + clip.Length + 0.5f));

        public static void Forget(AudioClip clip)
        {
            // Walks backwards so that RemoveAt does not shift entries still to be visited.
            for (int i = s_playing.Count - 1; i >= 0; i--)
            {
                if (!ReferenceEquals(s_playing[i].Clip, clip)) continue;
                Raylib.StopSound(s_playing[i].Sound);
                Raylib.UnloadSoundAlias(s_playing[i].Sound);
                s_playing.RemoveAt(i);
            }
        }

        public static void Collect()
        {
            if (s_playing.Count == 0) return;
            float now = Engine.Core.Time.RealtimeSinceStartup;
            for (int i = s_playing.Count - 1; i >= 0; i--)
            {
                // Kept only while the deadline is ahead and the device still reports it playing;
                // whichever ends first frees the alias.
                if (s_playing[i].EndsAt > now && Raylib.IsSoundPlaying(s_playing[i].Sound)) continue;
                Raylib.UnloadSoundAlias(s_playing[i].Sound);
                s_playing.RemoveAt(i);
            }
        }
    }
}
