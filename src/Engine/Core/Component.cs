using System.Collections;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Logic attached to a scene object. Life cycle: <see cref="Awake"/> (at once when added to an active
/// object, else on first activation) → <see cref="OnEnable"/> → <see cref="Start"/> (before its first
/// update) → <see cref="FixedUpdate"/> / <see cref="Update"/> / <see cref="LateUpdate"/> every frame →
/// <see cref="OnDisable"/> → <see cref="OnDestroy"/>. Only overridden per-frame methods are ever called.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool Running;
    internal bool PendingStart;
    internal readonly int[] UpdateSlots = [-1, -1, -1];
    internal List<Routine>? Routines;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _sceneObject?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>Whether this component wants its callbacks; disabling calls <see cref="OnDisable"/>.</summary>
    public virtual bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject is null || IsDestroyed) return;
            if (value && _sceneObject.ActiveInHierarchy && Awoken) World.Current.EnableComponent(this);
            else if (!value && Running) World.Current.DisableComponent(this);
        }
    }

    /// <summary>True while enabled on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Running;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    public Component AddComponent(Type type) => SceneObject.AddComponent(type);
    public Component? GetComponentInChildren(Type type, bool includeInactive = false) => SceneObject.GetComponentInChildren(type, includeInactive);
    public Component? GetComponentInParent(Type type, bool includeInactive = false) => SceneObject.GetComponentInParent(type, includeInactive);

    /// <summary>
    /// Starts a routine on this component. Its first part runs at once, up to its first yield; it stops
    /// when the component is destroyed or its object deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!IsAlive(this)) throw new InvalidOperationException($"cannot start a routine on destroyed {GetType().Name}");
        if (_sceneObject is { ActiveInHierarchy: false })
            throw new InvalidOperationException($"cannot start a routine on {GetType().Name}: object '{Name}' is inactive");
        return World.Current.Routines.Start(this, body);
    }

    /// <summary>
    /// Runs a finished routine of this component again from the start: its body is rewound with
    /// <see cref="IEnumerator.Reset"/> and run as <see cref="StartRoutine"/> runs a new one, without a new
    /// <see cref="Routine"/>. False, with nothing run, while the routine is still running or still waits in the
    /// scheduler's lists after a stop (until the next routine pass); start a new routine then.
    /// </summary>
    public bool RestartRoutine(Routine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (routine.Owner != this) throw new ArgumentException($"the routine belongs to {routine.Owner.GetType().Name}, not to {GetType().Name}", nameof(routine));
        if (!IsAlive(this)) throw new InvalidOperationException($"cannot restart a routine on destroyed {GetType().Name}");
        if (_sceneObject is { ActiveInHierarchy: false })
            throw new InvalidOperationException($"cannot restart a routine on {GetType().Name}: object '{Name}' is inactive");
        return World.Current.Routines.Restart(routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (Routines is null || Routines.Count == 0) return;
        // Each stop takes its routine out of the list, so the walk goes over a copy; a pooled object is
        // switched off many times a second, so the copy is rented rather than made.
        int count = Routines.Count;
        var stopping = System.Buffers.ArrayPool<Routine>.Shared.Rent(count);
        Routines.CopyTo(stopping);
        try
        {
            for (int i = 0; i < count; i++) stopping[i].Stop();
        }
        finally { System.Buffers.ArrayPool<Routine>.Shared.Return(stopping, clearArray: true); }
        Routines.Clear();
    }

    // Which per-frame methods a type overrides, so the loop never calls empty ones.
    private static readonly Dictionary<Type, UpdatePhases> s_phases = new();

    internal static UpdatePhases PhasesOf(Type type)
    {
        lock (s_phases)
        {
            if (s_phases.TryGetValue(type, out var known)) return known;
            var phases = UpdatePhases.None;
            if (Overrides(type, nameof(FixedUpdate))) phases |= UpdatePhases.Fixed;
            if (Overrides(type, nameof(Update))) phases |= UpdatePhases.Update;
            if (Overrides(type, nameof(LateUpdate))) phases |= UpdatePhases.Late;
            s_phases[type] = phases;
            return phases;
        }
    }

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!
            .DeclaringType != typeof(Component);
}

[Flags]
internal enum UpdatePhases { None = 0, Fixed = 1, Update = 2, Late = 4 }
