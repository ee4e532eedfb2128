using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Plays named clips directly, without a controller: <see cref="Play(string)"/> one, cross-fade between
/// them, ask which play. Clips that do not loop stop at their end (holding their last pose). Clip events
/// are sent by method name to the components of this object. Advanced once per frame after all updates.
/// </summary>
public sealed class LegacyAnimation : Component, AnimationSystem.IAnimated
{
    private readonly List<LegacyAnimationState> _states = new();
    private readonly List<AnimationEvent> _pending = new();
    private bool _registered;

    /// <summary>The clip that <see cref="Play()"/> and <see cref="playAutomatically"/> use.</summary>
    public AnimationClip? clip { get; set; }

    /// <summary>Play <see cref="clip"/> when enabled.</summary>
    public bool playAutomatically { get; set; } = true;

    public bool fireEvents { get; set; } = true;
    public bool unscaledTime { get; set; }

    public IReadOnlyList<LegacyAnimationState> states => _states;

    /// <summary>The clips, each under its own name; setting replaces them all (how templates give them).</summary>
    public AnimationClip[] clips
    {
        get => _states.Select(s => s.clip).ToArray();
        set
        {
            _states.Clear();
            foreach (var c in value ?? []) AddClip(c);
        }
    }

    /// <summary>True while any clip plays.</summary>
    public bool isPlaying
    {
        get
        {
            foreach (var s in _states) if (s.enabled) return true;
            return false;
        }
    }

    public LegacyAnimationState? this[string name] => Find(name);

    bool AnimationSystem.IAnimated.Unscaled => unscaledTime;
    void AnimationSystem.IAnimated.Advance(float dt) => Evaluate(dt);

    /// <summary>Adds (or replaces) a clip under <paramref name="name"/> (default: the clip's name).</summary>
    public void AddClip(AnimationClip animationClip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(animationClip);
        name ??= animationClip.Name;
        _states.RemoveAll(s => s.name == name);
        _states.Add(new LegacyAnimationState(name, new ClipBinding(animationClip, Transform)));
        clip ??= animationClip;
    }

    public void RemoveClip(string name) => _states.RemoveAll(s => s.name == name);

    public AnimationClip? GetClip(string name) => Find(name)?.clip;

    public int GetClipCount() => _states.Count;

    protected internal override void OnEnable()
    {
        // Children may have been added since the clips were given; resolve the curve targets again.
        foreach (var s in _states) s.Binding = new ClipBinding(s.clip, Transform);
        World.Current.GetSystem<AnimationSystem>().Add(this);
        _registered = true;
        if (playAutomatically && clip is not null) Play();
    }

    protected internal override void OnDisable()
    {
        if (_registered) World.Current.FindSystem<AnimationSystem>()?.Remove(this);
        _registered = false;
        foreach (var s in _states) s.enabled = false;
    }

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => clip is not null && Play(StateNameOf(clip));

    /// <summary>Plays the named clip from its start, stopping every other; false when there is no such clip.</summary>
    public bool Play(string name)
    {
        var state = Find(name);
        if (state is null)
        {
            Log.Warning($"LegacyAnimation on '{Name}': no clip '{name}'");
            return false;
        }
        foreach (var s in _states)
            if (s != state) { s.enabled = false; s.weight = 0f; }
        Start(state);
        state.weight = 1f;
        state.FadeSpeed = 0f;
        return true;
    }

    /// <summary>Fades the named clip in over <paramref name="fadeLength"/> seconds while the others fade out.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        var state = Find(name);
        if (state is null)
        {
            Log.Warning($"LegacyAnimation on '{Name}': no clip '{name}'");
            return;
        }
        if (fadeLength <= 0f) { Play(name); return; }
        foreach (var s in _states)
        {
            if (s == state || !s.enabled) continue;
            s.FadeTarget = 0f;
            s.FadeSpeed = s.weight / fadeLength;
        }
        if (!state.enabled) { Start(state); state.weight = 0f; }
        state.FadeTarget = 1f;
        state.FadeSpeed = (1f - state.weight) / fadeLength;
    }

    public bool IsPlaying(string name) => Find(name)?.enabled ?? false;

    public void Stop()
    {
        foreach (var s in _states) { s.enabled = false; s.time = 0f; }
    }

    public void Stop(string name)
    {
        if (Find(name) is { } s) { s.enabled = false; s.time = 0f; }
    }

    public void Rewind(string name)
    {
        if (Find(name) is { } s) { s.time = 0f; s.Fresh = true; }
    }

    private static void Start(LegacyAnimationState state)
    {
        state.enabled = true;
        state.time = 0f;
        state.Fresh = true;
        state.FadeTarget = 1f;
    }

    private string StateNameOf(AnimationClip c)
    {
        foreach (var s in _states) if (s.clip == c) return s.name;
        AddClip(c);
        return c.Name;
    }

    private LegacyAnimationState? Find(string name)
    {
        foreach (var s in _states) if (s.name == name) return s;
        return null;
    }

    /// <summary>Advances the playing clips by <paramref name="deltaTime"/>, applies them and sends the events passed.</summary>
    public void Evaluate(float deltaTime)
    {
        if (IsDestroyed) return;
        // Fading-out clips first, so the clip fading in blends over them.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var s in _states)
            {
                if (!s.enabled || (pass == 0) != (s.FadeTarget == 0f)) continue;
                double t0 = s.time;
                bool fresh = s.Fresh;
                s.Fresh = false;
                s.time += deltaTime * s.speed;
                if (s.FadeSpeed > 0f)
                {
                    s.weight = MoveTowards(s.weight, s.FadeTarget, s.FadeSpeed * deltaTime);
                    if (s.weight == s.FadeTarget) s.FadeSpeed = 0f;
                }
                bool ended = !s.loop && s.time >= s.length;
                if (ended) s.time = s.length;
                if (fireEvents) s.Binding.CollectEvents(t0, s.time, fresh, _pending);
                SampleState(s, pass == 0 ? 1f : s.weight);
                if (ended || (s.FadeTarget == 0f && s.weight <= 0f)) s.enabled = false;
            }
        }
        if (_pending.Count == 0) return;
        var events = _pending.ToArray();
        _pending.Clear();
        foreach (var e in events)
        {
            if (IsDestroyed || !fireEvents) return;
            SceneObject.SendMessage(e.FunctionName, e.Argument);
        }
    }

    private static void SampleState(LegacyAnimationState s, float weight)
    {
        double t = s.loop || s.length <= 0f ? s.time : System.Math.Min(s.time, s.length);
        if (s.loop && s.length > 0f) t %= s.length;
        s.Binding.Sample(t, weight);
    }

    private static float MoveTowards(float v, float target, float step) =>
        MathF.Abs(target - v) <= step ? target : v + MathF.Sign(target - v) * step;
}
