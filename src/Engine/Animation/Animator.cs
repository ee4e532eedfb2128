/*
 * Runs a controller's state machine for one scene object. The controller is only read here; what
 * changes during play (playbacks, weights, parameter values) lives in this component. OnEnable
 * builds one runtime per layer and registers with the AnimationSystem, which then calls Evaluate
 * each frame. Evaluate moves time on, collects clip events, advances a fade or looks for a ready
 * transition, and samples the clips; events go out only after the last layer. Play, the
 * cross-fades and automatic transitions all work by replacing a layer's Current and Next
 * playbacks.
 */
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its scene object: one state per layer, moved by
/// parameters and transitions, cross-fades, and clip events sent by method name to the components of
/// this object. Advanced once per frame after all updates (scaled time unless <see cref="unscaledTime"/>).
/// <see cref="Play(string, int, float)"/> and the cross-fades take effect at once: the state information
/// reports the new state in the same frame.
/// </summary>
public sealed class Animator : Component, AnimationSystem.IAnimated
{
    private AnimatorController? _controller;
    private LayerRuntime[] _layers = [];
    /// <summary>
    /// Current parameter values, index for index with the controller's Parameters. Bool and Trigger
    /// parameters count as set when their value is not 0.
    /// </summary>
    private float[] _values = [];
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new();
    private readonly List<AnimationEvent> _pending = new();
    private HashSet<string>? _warned;
    /// <summary>
    /// Set last in OnEnable, so OnDisable leaves the system alone when enabling failed, for
    /// instance because the controller file could not be read.
    /// </summary>
    private bool _registered;

    /// <summary>
    /// A state being played, with its own clock. Time is not wrapped when a clip loops, so
    /// Normalized counts the passes: 3 seconds into a 2-second state gives 1.5, and the exit-time
    /// test in Ready relies on that.
    /// </summary>
    private sealed class Playback(AnimatorState state, ClipBinding? binding, double time)
    {
        public readonly AnimatorState State = state;
        public ClipBinding? Binding = binding;
        public double Time = time;
        public bool Fresh = true;
        public float Normalized => (float)(Time / State.Length);
    }

    private sealed class LayerRuntime(AnimatorControllerLayer layer)
    {
        public readonly AnimatorControllerLayer Layer = layer;
        public float Weight = layer.Index == 0 ? 1f : layer.DefaultWeight;
        /// <summary>
        /// Next is set only during a fade, and then Current is set too. Elapsed and Duration have a
        /// meaning only while Next is set.
        /// </summary>
        public Playback? Current, Next;
        public float Elapsed, Duration;
    }

    /// <summary>The controller played; setting it restarts every layer in its default state.</summary>
    public AnimatorController? controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Build();
        }
    }

    /// <summary>A controller file to load (shared per process) when no controller is set.</summary>
    public string? controllerPath { get; set; }

    /// <summary>Multiplies the playback speed of every layer.</summary>
    public float speed { get; set; } = 1f;

    /// <summary>Whether clip events are sent; off, the clips play silently.</summary>
    public bool fireEvents { get; set; } = true;

    /// <summary>Play on real time, unaffected by the time scale.</summary>
    public bool unscaledTime { get; set; }

    public int layerCount => _layers.Length;
    public bool isInitialized => _controller is not null;

    bool AnimationSystem.IAnimated.Unscaled => unscaledTime;
    void AnimationSystem.IAnimated.Advance(float dt) => Evaluate(dt);

    /// <summary>A stable hash of a state or parameter name (32-bit FNV-1a).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name)
            {
                // Characters up to 0xff are mixed in as one byte, higher ones as two, low byte
                // first: U+20AC goes in as AC, then 20.
                h = (h ^ (byte)c) * 16777619;
                if (c > 0xff) h = (h ^ (byte)(c >> 8)) * 16777619;
            }
            return (int)h;
        }
    }

    protected internal override void Awake()
    {
        if (_controller is null && controllerPath is not null) _controller = AnimatorController.LoadShared(controllerPath);
    }

    protected internal override void OnEnable()
    {
        if (_controller is null && controllerPath is not null) _controller = AnimatorController.LoadShared(controllerPath);
        Build();
        World.Current.GetSystem<AnimationSystem>().Add(this);
        _registered = true;
    }

    protected internal override void OnDisable()
    {
        if (!_registered) return;
        World.Current.FindSystem<AnimationSystem>()?.Remove(this);
        _registered = false;
    }

    /// <summary>Binds the clips again (after children were added, renamed or replaced), keeping the states.</summary>
    public void Rebind()
    {
        // Emptied first, or BindingFor would hand back the old bindings. The Playback objects
        // stay, and with them the times and the fade progress.
        _bindings.Clear();
        foreach (var l in _layers)
        {
            if (l.Current is { } cur) cur.Binding = BindingFor(cur.State);
            if (l.Next is { } next) next.Binding = BindingFor(next.State);
        }
    }

    // Bindings are made afresh on every build: the object's children may have changed since the last one.
    private void Build()
    {
        _bindings.Clear();
        var c = _controller;
        if (c is null) { _layers = []; _values = []; return; }
        // OnEnable comes here each time. With the same controller the count matches, so parameter
        // values set so far are kept while the states below restart; otherwise the array is filled
        // from the declared defaults.
        if (_values.Length != c.Parameters.Count)
        {
            _values = new float[c.Parameters.Count];
            for (int i = 0; i < _values.Length; i++) _values[i] = c.Parameters[i].DefaultValue;
        }
        _layers = new LayerRuntime[c.Layers.Count];
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = new LayerRuntime(c.Layers[i]);
            // A layer without a default state stays idle, skipped by Evaluate, until a play or
            // cross-fade call gives it a state.
            if (c.Layers[i].DefaultState is { } s) l.Current = NewPlayback(s, 0);
            _layers[i] = l;
        }
    }

    private Playback NewPlayback(AnimatorState state, double time) => new(state, BindingFor(state), time);

    private ClipBinding? BindingFor(AnimatorState state)
    {
        ClipBinding? binding = null;
        // States that use the same clip share one binding. A state without a clip gets null, but
        // its time still advances and transitions can leave it.
        if (state.Clip is { } clip && !_bindings.TryGetValue(clip, out binding))
            _bindings[clip] = binding = new ClipBinding(clip, Transform);
        return binding;
    }

    // ---- playing ------------------------------------------------------------------------------

    /// <summary>
    /// Plays a state at once on <paramref name="layer"/> (-1: the first layer that has it) from
    /// <paramref name="normalizedTime"/>; negative infinity keeps the time when the state already plays, else starts at 0.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateNameHash, layer, normalizedTime, null);

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        if (!Find(hash, layer, name, "Play", out var l, out var state)) return;
        double time;
        if (float.IsNegativeInfinity(normalizedTime))
            time = l.Current?.State == state && l.Next is null ? l.Current.Time : 0;
        else time = normalizedTime * state.Length;
        // Repeated calls, such as one per frame, leave a playing state untouched. During a fade
        // the same call drops the fade and starts the state at 0.
        if (l.Current?.State == state && l.Next is null && float.IsNegativeInfinity(normalizedTime)) return;
        l.Current = NewPlayback(state, time);
        l.Next = null;
    }

    /// <summary>Plays a state at once from <paramref name="fixedTime"/> seconds.</summary>
    public void PlayInFixedTime(string stateName, int layer = -1, float fixedTime = 0f)
    {
        if (!Find(StringToHash(stateName), layer, stateName, "PlayInFixedTime", out var l, out var state)) return;
        l.Current = NewPlayback(state, fixedTime);
        l.Next = null;
    }

    /// <summary>Cross-fades to a state over a fraction of the current state's length, starting it at a normalised offset.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (!Find(StringToHash(stateName), layer, stateName, "CrossFade", out var l, out var state)) return;
        // In mid-fade the length is that of the state being faded to, which StartTransition will
        // fade from. A fraction of 0.25 of a 2-second state gives 0.5 seconds; with nothing
        // playing the result is 0 and the switch is immediate.
        var from = l.Next ?? l.Current;
        float seconds = normalizedTransitionDuration * (from?.State.Length ?? 0f);
        StartTransition(l, state, seconds, normalizedTimeOffset * state.Length);
    }

    /// <summary>Cross-fades to a state over <paramref name="fixedTransitionDuration"/> seconds, starting it at <paramref name="fixedTimeOffset"/> seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        if (!Find(StringToHash(stateName), layer, stateName, "CrossFadeInFixedTime", out var l, out var state)) return;
        StartTransition(l, state, fixedTransitionDuration, fixedTimeOffset);
    }

    private void StartTransition(LayerRuntime l, AnimatorState dest, float seconds, double offsetSeconds)
    {
        // When a fade is interrupted, its target becomes the source of the new one, at the full
        // layer weight, and the older state is dropped.
        var from = l.Next ?? l.Current;
        // Handling zero and negative durations here keeps Duration above zero while Next is set;
        // Evaluate divides by it.
        if (seconds <= 0f || from is null)
        {
            l.Current = NewPlayback(dest, offsetSeconds);
            l.Next = null;
            return;
        }
        l.Current = from;
        l.Next = NewPlayback(dest, offsetSeconds);
        l.Elapsed = 0f;
        l.Duration = seconds;
    }

    /// <summary>
    /// Resolves layer and state for the play calls; on false both out values are null and the
    /// caller must return. Layer -1 searches from layer 0 upwards and takes the first match, any
    /// other index is searched alone.
    /// </summary>
    private bool Find(int hash, int layer, string? name, string what, out LayerRuntime runtime, out AnimatorState state)
    {
        runtime = null!;
        state = null!;
        if (layer >= _layers.Length || layer < -1)
        {
            Warn($"{what}: layer {layer} does not exist (the controller has {_layers.Length})");
            return false;
        }
        for (int i = layer < 0 ? 0 : layer; i < (layer < 0 ? _layers.Length : layer + 1); i++)
        {
            var s = _layers[i].Layer.FindState(hash);
            if (s is null) continue;
            runtime = _layers[i];
            state = s;
            return true;
        }
        Warn($"{what}: no state '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}'{(layer >= 0 ? $" on layer {layer}" : "")}");
        return false;
    }

    // ---- parameters ----------------------------------------------------------------------------

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, AnimatorControllerParameterType.Bool);
    public bool GetBool(string name) => Get(name, AnimatorControllerParameterType.Bool) != 0f;
    public void SetFloat(string name, float value) => Set(name, value, AnimatorControllerParameterType.Float);
    public float GetFloat(string name) => Get(name, AnimatorControllerParameterType.Float);
    public void SetInteger(string name, int value) => Set(name, value, AnimatorControllerParameterType.Int);
    public int GetInteger(string name) => (int)Get(name, AnimatorControllerParameterType.Int);
    /// <summary>Sets a trigger; it stays set until a transition uses it or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => Set(name, 1f, AnimatorControllerParameterType.Trigger);
    public void ResetTrigger(string name) => Set(name, 0f, AnimatorControllerParameterType.Trigger);

    private void Set(string name, float value, AnimatorControllerParameterType type)
    {
        int i = Index(name, type);
        if (i >= 0) _values[i] = value;
    }

    private float Get(string name, AnimatorControllerParameterType type)
    {
        int i = Index(name, type);
        return i >= 0 ? _values[i] : 0f;
    }

    /// <summary>
    /// Gives the slot in _values, or -1 after a warning when there is no controller, no such name
    /// or another type. Types must match exactly: SetInteger on a Float parameter changes nothing,
    /// and GetInteger on it returns 0.
    /// </summary>
    private int Index(string name, AnimatorControllerParameterType type)
    {
        int i = _controller?.ParameterIndex(name) ?? -1;
        if (i < 0) { Warn($"parameter '{name}' does not exist"); return -1; }
        if (_controller!.Parameters[i].Type != type)
        {
            Warn($"parameter '{name}' is a {_controller.Parameters[i].Type}, not a {type}");
            return -1;
        }
        return i;
    }

    /// <summary>
    /// Logs each distinct message once per animator, so a wrong name used every frame does not
    /// flood the log.
    /// </summary>
    private void Warn(string message)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(message)) Log.Warning($"Animator on '{(IsDestroyed ? "(destroyed)" : Name)}': {message}");
    }

    // ---- queries -------------------------------------------------------------------------------

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        // An unknown or idle layer gives the default value. During a fade this still reports the
        // state being left; the target is found through GetNextAnimatorStateInfo until the fade
        // ends.
        var l = Layer(layer);
        return l?.Current is { } p ? new AnimatorStateInfo(p.State, p.Normalized, SpeedFactor(p.State)) : default;
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        var l = Layer(layer);
        return l?.Next is { } p ? new AnimatorStateInfo(p.State, p.Normalized, SpeedFactor(p.State)) : default;
    }

    public bool IsInTransition(int layer) => Layer(layer)?.Next is not null;

    public bool HasState(int layer, int stateNameHash) => Layer(layer)?.Layer.FindState(stateNameHash) is not null;

    public int GetLayerIndex(string layerName)
    {
        for (int i = 0; i < _layers.Length; i++)
            if (_layers[i].Layer.Name == layerName) return i;
        return -1;
    }

    public string GetLayerName(int layer) => Layer(layer)?.Layer.Name ?? "";
    public float GetLayerWeight(int layer) => Layer(layer)?.Weight ?? 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        // Layer 0 keeps the weight of 1 it was created with; calls for it, or for an unknown
        // layer, are ignored without a warning.
        if (Layer(layer) is { } l && layer > 0) l.Weight = System.Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>
    /// The unsigned comparison rejects negative indexes and those past the end in one test, since
    /// -1 becomes 4294967295.
    /// </summary>
    private LayerRuntime? Layer(int layer) => (uint)layer < (uint)_layers.Length ? _layers[layer] : null;

    // ---- the step ------------------------------------------------------------------------------

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds, applies the pose and sends the events passed.</summary>
    public void Evaluate(float deltaTime)
    {
        if (_controller is null || IsDestroyed) return;
        // The animator's speed scales fades as well as states, whereas SpeedFactor touches only
        // the time of its own state and not Elapsed.
        float d = deltaTime * speed;
        foreach (var l in _layers)
        {
            var cur = l.Current;
            if (cur is null) continue;
            bool fresh = cur.Fresh;
            double n0 = cur.Normalized;
            double t0 = cur.Time;
            cur.Time += d * SpeedFactor(cur.State);
            cur.Fresh = false;
            if (fireEvents) cur.Binding?.CollectEvents(t0, cur.Time, fresh, _pending);

            // While a fade runs, both states advance and collect events, but transitions are not
            // examined, so no automatic transition interrupts it.
            if (l.Next is { } next)
            {
                double nt0 = next.Time;
                bool nfresh = next.Fresh;
                next.Time += d * SpeedFactor(next.State);
                next.Fresh = false;
                if (fireEvents) next.Binding?.CollectEvents(nt0, next.Time, nfresh, _pending);
                l.Elapsed += d;
                // The tolerance ends the fade in the step where rounding leaves the sum just short
                // of Duration.
                if (l.Elapsed >= l.Duration - 1e-6f)
                {
                    l.Current = next;
                    l.Next = null;
                }
            }
            else CheckTransitions(l, fresh ? n0 - 1e-5 : n0, cur.Normalized);

            float w = l.Weight;
            // Reads l.Current and not cur, because the lines above may have replaced it: after an
            // instant transition the new state is sampled at its start offset in this same step.
            l.Current!.Binding?.Sample(l.Current.Time, w);
            // Sampled after Current, with a growing share of the layer weight: at weight 0.5, 0.1
            // seconds into a 0.4-second fade, 0.5 * 0.25 = 0.125. A fade begun in this step has
            // Elapsed 0 and so weight 0.
            if (l.Next is { } blend) blend.Binding?.Sample(blend.Time, w * System.Math.Clamp(l.Elapsed / l.Duration, 0f, 1f));
        }
        if (_pending.Count > 0) DispatchEvents();
    }

    /// <summary>
    /// A parameter multiplies the state's speed: speed 2 with a parameter of 0.5 plays at 1, and
    /// with 0 the state stands still.
    /// </summary>
    private float SpeedFactor(AnimatorState s) => s.SpeedParameterIndex >= 0 ? s.Speed * _values[s.SpeedParameterIndex] : s.Speed;

    /// <summary>
    /// Takes at most one transition per step. Any-state transitions come before the state's own,
    /// and in each list the first ready one wins, so list order is priority.
    /// </summary>
    private void CheckTransitions(LayerRuntime l, double n0, double n1)
    {
        var cur = l.Current!;
        foreach (var t in l.Layer.AnyStateList)
        {
            if (t.Destination == cur.State && !t.CanTransitionToSelf) continue;
            if (Ready(t, n0, n1)) { Take(l, t); return; }
        }
        foreach (var t in cur.State.TransitionList)
            if (Ready(t, n0, n1)) { Take(l, t); return; }
    }

    private bool Ready(AnimatorStateTransition t, double n0, double n1)
    {
        foreach (var c in t.Conditions)
        {
            float v = _values[c.ParameterIndex];
            bool holds = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!holds) return false;
        }
        if (!t.HasExitTime) return true;
        const double eps = 1e-5;
        double e = t.ExitTime;
        // From 1 upwards the exit time is a single point that stays passed: with 1.5, any
        // normalised time from 1.5 on is ready, so a condition that becomes true later still
        // works.
        if (e >= 1.0) return n1 >= e - eps;
        // Below 1 the exit time recurs in each pass and is ready only in the step that crosses it.
        // With 0.75, going from 1.7 to 1.8 gives floor(1.05) = 1 > floor(0.95) = 0; from 1.8 to
        // 1.9 both are 1, so a condition met then waits for the next pass.
        return System.Math.Floor(n1 - e + eps) > System.Math.Floor(n0 - e + eps);
    }

    private void Take(LayerRuntime l, AnimatorStateTransition t)
    {
        // Only the transition taken uses up its triggers. The values are shared by the layers, so
        // a trigger cleared here is already unset for layers stepped after this one.
        foreach (var c in t.Conditions)
            if (_controller!.Parameters[c.ParameterIndex].Type == AnimatorControllerParameterType.Trigger) _values[c.ParameterIndex] = 0f;
        float seconds = t.HasFixedDuration ? t.Duration : t.Duration * l.Current!.State.Length;
        StartTransition(l, t.Destination, seconds, t.Offset * t.Destination.Length);
    }

    private void DispatchEvents()
    {
        // Copied and cleared before sending, because a receiver may call Evaluate, which fills and
        // sends _pending itself.
        var events = _pending.ToArray();
        _pending.Clear();
        foreach (var e in events)
        {
            // Tested before each event, as the receiver of the previous one may have destroyed the
            // object or turned events off; the remaining events are then dropped.
            if (IsDestroyed || !fireEvents) return;
            SceneObject.SendMessage(e.FunctionName, e.Argument);
        }
    }
}
