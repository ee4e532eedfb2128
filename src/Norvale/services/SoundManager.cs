using System.Collections;
using System.Numerics;
using Engine.Audio;
using Engine.Content;
using Engine.Core;
using Engine.Settings;
using Engine.Tween;

namespace Norvale;

/// <summary>
/// Music and sound effects with their two persisted switches: one looping music source, one shared effect
/// source, named looping instance sources, and a pool of sound objects for effects that replace the last
/// one of their key with a fade. Clips are cached by name; a name with no cached clip plays nothing.
/// Sounds run on unscaled time, so every wait and fade here does too.
/// </summary>
public class SoundManager : Manager
{
    internal const string SoundEffectKey = "Norvale_SoundEffect";
    internal const string BackSoundKey = "Norvale_BackSound";
    internal const string PoolName = "SoundObjPool";
    internal const string PrefabName = "SoundPrefab";
    internal const int PoolSize = 10;

    private AudioSource m_audioEffect = null!;
    internal readonly Dictionary<string, AudioClip> sounds = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, AudioSource> sounds_instance = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, SoundOnePerTimeData> mSoundsOnePerTime = new(StringComparer.Ordinal);
    internal bool canPlaySound;
    internal bool canPlayBGM;
    private string btDefautSound = "";
    internal readonly List<string> singleList = new();
    internal SceneObject? mSoundPool;
    internal SceneObject? mSoundPrefab;

    /// <summary>The looping music source.</summary>
    public AudioSource m_audioBGM { get; private set; } = null!;

    /// <summary>Name of the sound buttons play when they name none.</summary>
    public string BtDefautSound
    {
        get => btDefautSound;
        set => btDefautSound = value ?? "";
    }

    /// <summary>The shared effect source.</summary>
    internal AudioSource EffectSource => m_audioEffect;

    protected override void Awake()
    {
        canPlaySound = CanPlaySoundEffect();
        canPlayBGM = CanPlayBackSound();
        m_audioBGM = NewSource(SceneObject, loop: true);
        m_audioEffect = NewSource(SceneObject, loop: false);
    }

    // Playback is started by the manager alone, never by an object being switched on again.
    private static AudioSource NewSource(SceneObject owner, bool loop)
    {
        var source = owner.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = loop;
        return source;
    }

    // ---- switches ------------------------------------------------------------------------------

    public bool CanPlaySoundEffect() => PlayerPrefs.GetInt(SoundEffectKey, 1) == 1;

    public bool CanPlayBackSound() => PlayerPrefs.GetInt(BackSoundKey, 1) == 1;

    public void SetPlaySoundEffect(bool enabled)
    {
        StoreSwitch(SoundEffectKey, enabled);
        canPlaySound = enabled;
    }

    /// <summary>Switches music on or off; the current music stops or plays (from its start) with it.</summary>
    public void SetPlayBackSound(bool enabled)
    {
        if (!Util.IsMainThread()) return;
        StoreSwitch(BackSoundKey, enabled);
        canPlayBGM = enabled;
        var bgm = m_audioBGM;
        if (bgm.Clip is null) return;
        // Switching on what is already on must not restart the music.
        if (enabled && !bgm.IsPlaying) bgm.Play();
        else if (!enabled) bgm.Stop();
    }

    // A player's choice must survive a crash, so it goes to disk at once; a disk that refuses it costs the
    // persistence, not the switch.
    private static void StoreSwitch(string key, bool enabled)
    {
        PlayerPrefs.SetInt(key, enabled ? 1 : 0);
        try { PlayerPrefs.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot save the sound switch '{key}': {e.Message}");
        }
    }

    // ---- clip cache ----------------------------------------------------------------------------

    /// <summary>Caches <paramref name="clip"/> under <paramref name="key"/>; a key already cached keeps its clip.</summary>
    public void Add(string key, AudioClip clip)
    {
        if (key is null || clip == null) return;
        sounds.TryAdd(key, clip);
    }

    /// <summary>The clip cached under <paramref name="key"/>, or null.</summary>
    public AudioClip? Get(string key) =>
        key is not null && sounds.TryGetValue(key, out var clip) && clip != null ? clip : null;

    /// <summary>The clip cached under <paramref name="path"/>, else loaded from the resources at that path and cached; null when there is none.</summary>
    public AudioClip? LoadAudioClip(string path)
    {
        if (path is null) return null;
        var cached = Get(path);
        if (cached is not null) return cached;
        var clip = LoadClip(path);
        if (clip is not null) sounds[path] = clip;
        return clip;
    }

    // Clips come from the built-in resources for now; bundled sounds (under AppConst.SoundPath) are to be
    // looked up here first once bundle loading is in place.
    private static AudioClip? LoadClip(string path) => Resources.Load<AudioClip>(path);

    // ---- music ---------------------------------------------------------------------------------

    /// <summary>
    /// Puts the named clip in the music source and plays it when music is on. The same clip again keeps
    /// playing; another clip, or <paramref name="replay"/>, stops the music and frees memory first.
    /// </summary>
    public void PlayBGM(string name, bool replay = false)
    {
        if (!Util.IsMainThread()) return;
        var clip = Get(name);
        if (clip is null) return;
        var bgm = m_audioBGM;
        if (replay || (bgm.Clip is { } current && !ReferenceEquals(current, clip)))
        {
            if (bgm.IsPlaying) bgm.Stop();
            bgm.Clip = null;
            Util.ClearMemory();
        }
        bgm.Clip = clip;
        bgm.Loop = true;
        if (CanPlayBackSound() && canPlayBGM && !bgm.IsPlaying) bgm.Play();
    }

    // ---- effects -------------------------------------------------------------------------------

    /// <summary>Plays the named clip on the shared effect source, cutting whatever it played.</summary>
    public void Play(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        Play(Get(name));
    }

    /// <summary>As <see cref="Play(string)"/>; effects play unplaced, so the position is not used.</summary>
    public void Play(string name, Vector3 position) => Play(Get(name), position);

    /// <summary>Caches the clip under its own name when that name is free, then plays it.</summary>
    public void Play(AudioClip? clip)
    {
        if (clip == null || !Util.IsMainThread()) return;
        sounds.TryAdd(clip.Name, clip);
        Play(clip, Vector3.Zero);
    }

    /// <summary>Plays the clip on the shared effect source when effects are switched on.</summary>
    public void Play(AudioClip? clip, Vector3 position)
    {
        if (!CanPlaySoundEffect() || clip == null || !Util.IsMainThread()) return;
        var effect = m_audioEffect;
        effect.Stop();
        effect.Clip = clip;
        effect.Play();
    }

    /// <summary>
    /// Plays the named clip unless it is already blocked; it stays blocked for <paramref name="time"/>
    /// seconds (the clip's length when 0), so the same sound cannot pile up.
    /// </summary>
    public void PlaySingle(string name, float time = 0f)
    {
        if (name is null || singleList.Contains(name)) return;
        StartRoutine(PlaySingleRoutine(name, time));
    }

    private IEnumerator PlaySingleRoutine(string name, float time)
    {
        var clip = Get(name);
        if (clip is null) yield break;
        if (time == 0f) time = clip.Length;
        singleList.Add(name);
        try
        {
            Play(clip);
            yield return Wait.RealSeconds(time);
        }
        finally
        {
            // Also when the manager goes away mid-wait: a stale block would mute the sound for good.
            singleList.Remove(name);
        }
    }

    // ---- instances -----------------------------------------------------------------------------

    /// <summary>Starts the named looping instance (unless it plays already) and moves it to <paramref name="position"/>.</summary>
    public void PlayInstance(string name, Vector3 position)
    {
        if (!Util.IsMainThread()) return;
        var source = AddInstance(name);
        if (!source.IsPlaying && canPlaySound) source.Play();
        source.Transform.Position = position;
    }

    /// <summary>The looping instance source of <paramref name="name"/>, made on the object "sound_" + name when missing.</summary>
    public AudioSource AddInstance(string name)
    {
        name ??= "";
        if (sounds_instance.TryGetValue(name, out var existing) && existing != null) return existing;
        var source = NewSource(new SceneObject("sound_" + name), loop: true);
        source.Clip = Get(name);
        sounds_instance[name] = source;
        return source;
    }

    public void StopInstance(string name)
    {
        if (name is not null && sounds_instance.TryGetValue(name, out var source) && source != null && source.IsPlaying)
            source.Stop();
    }

    // ---- overwrite playback --------------------------------------------------------------------

    /// <summary>Plays <paramref name="name"/> at the origin in place of the last sound of the same name.</summary>
    public void PlayOverwriteLast(string name, float fadeTime) => PlayOverwriteLast(name, name, Vector3.Zero, fadeTime);

    public void PlayOverwriteLast(string name, Vector3 position, float fadeTime) => PlayOverwriteLast(name, name, position, fadeTime);

    public void PlayOverwriteLast(string name, string key, float fadeTime) => PlayOverwriteLast(name, key, Vector3.Zero, fadeTime);

    /// <summary>
    /// Plays <paramref name="name"/> on a pooled sound object at <paramref name="position"/>; the last sound
    /// of <paramref name="key"/>, if still playing, fades out over <paramref name="fadeTime"/> seconds and
    /// is recycled when its own clip ends. Needs the sound pool (<see cref="InitSoundPool"/>).
    /// </summary>
    public void PlayOverwriteLast(string name, string key, Vector3 position, float fadeTime)
    {
        if (!Util.IsMainThread()) return;
        key ??= name ?? "";
        if (!mSoundsOnePerTime.TryGetValue(key, out var data)) mSoundsOnePerTime[key] = data = new SoundOnePerTimeData();

        var obj = TakeSoundObject();
        if (obj is null) return;
        obj.Transform.Position = position;
        var clip = Get(name!);
        var source = NewSource(obj, loop: false);
        source.Clip = clip;

        var item = new SoundOnePerTimeData.Item(source);
        if (canPlaySound) source.Play();
        StartRoutine(RecycleWhenDone(source, clip?.Length ?? 0f));

        // The previous sound only fades; its own wait stops and recycles it.
        if (data.Last?.Source is { } previous && previous != null && previous.IsPlaying)
            previous.DOFade(0f, fadeTime).SetUpdate(true);
        data.Last = item;
    }

    private SceneObject? TakeSoundObject()
    {
        if (mSoundPrefab == null || mSoundPool == null) return null;
        var obj = ObjectPool.GetInstance().CreateWithPrefab(mSoundPrefab);
        obj.Transform.SetParent(mSoundPool.Transform, false);
        return obj;
    }

    // Each use gets a fresh source, and the finished one goes with its use: pooled objects never collect
    // stopped sources, and a key's last item can never point at a source that now plays another sound.
    private IEnumerator RecycleWhenDone(AudioSource source, float seconds)
    {
        yield return Wait.RealSeconds(seconds);
        if (source == null) yield break;
        source.Stop();
        var obj = source.SceneObject;
        EngineObject.DestroyImmediate(source);
        ObjectPool.GetInstance().RecycleObj(obj);
    }

    // ---- pool and clearing ---------------------------------------------------------------------

    /// <summary>Makes the sound pool ("SoundObjPool", kept across scene loads) with 10 idle sound objects; nothing while it exists.</summary>
    public void InitSoundPool()
    {
        if (mSoundPool != null && mSoundPrefab != null) return;
        ClearSoundPool();
        var poolObject = new SceneObject(PoolName);
        SceneObject.DontDestroyOnLoad(poolObject);
        // The template outlives scene loads with the pool, so the pool can always grow.
        var prefab = new SceneObject(PrefabName);
        SceneObject.DontDestroyOnLoad(prefab);
        mSoundPool = poolObject;
        mSoundPrefab = prefab;
        var pool = ObjectPool.GetInstance();
        for (int i = 0; i < PoolSize; i++)
        {
            var copy = Objects.Instantiate(prefab, poolObject.Transform);
            copy.Name = prefab.Name;
            pool.RecycleObj(copy);
        }
    }

    /// <summary>Drops the pool's idle sound objects and destroys the pool with its template; nothing when there is none.</summary>
    public void ClearSoundPool()
    {
        if (mSoundPool is null && mSoundPrefab is null) return;
        ObjectPool.GetInstance().clearPool(PrefabName);
        if (mSoundPool != null) EngineObject.Destroy(mSoundPool);
        if (mSoundPrefab != null) EngineObject.Destroy(mSoundPrefab);
        mSoundPool = null;
        mSoundPrefab = null;
    }

    /// <summary>Forgets every cached clip and instance (their objects stay), re-reads the switches, and clears the pool.</summary>
    public void Clear()
    {
        sounds.Clear();
        sounds_instance.Clear();
        canPlaySound = CanPlaySoundEffect();
        canPlayBGM = CanPlayBackSound();
        ClearSoundPool();
    }
}
