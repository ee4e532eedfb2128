namespace Engine.Core;

/// <summary>
/// Everything that lives in one running game: the scene's objects, the clock, the routines and the
/// per-frame order. One world is current at a time; creating a world makes it current.
/// Frame order: fixed steps → starts → updates → routines → late updates → after-update systems
/// (physics contacts, navigation) → deferred destroys → (the host draws) → end-of-frame routines.
/// </summary>
public sealed class World
{
    private static World? s_current;

    private readonly List<SceneObject> _roots = new();
    private readonly UpdateList _fixedList = new(0), _updateList = new(1), _lateList = new(2);
    private readonly List<Component> _pendingStart = new();
    private readonly List<(EngineObject Target, float At)> _destroyQueue = new();
    private int _nextSceneHandle = 1;
    private bool _shutDown;

    public World()
    {
        Clock = new Clock();
        Routines = new RoutineScheduler(this);
        KeptScene = new Scene("DontDestroyOnLoad", "", -1);
        ActiveScene = new Scene("Untitled", "", _nextSceneHandle++);
        MakeCurrent(this);
    }

    /// <summary>The world that scene code runs in; one is made on first use.</summary>
    public static World Current
    {
        get => s_current ?? MakeCurrent(new World());
        set => MakeCurrent(value);
    }

    // The clock of the current world, read on every Time access; kept beside the world for speed.
    internal static Clock CurrentClock = null!;

    private static World MakeCurrent(World world)
    {
        s_current = world;
        CurrentClock = world.Clock;
        return world;
    }

    /// <summary>
    /// The thread that runs this world's frames. The thread that makes a world owns it until a frame loop
    /// claims it (<see cref="ClaimLoopThread"/>; the host does when it starts). Work that only the frame loop
    /// may do (sound switches, panel changes) asks <see cref="IsLoopThread"/>, so it follows the world that is
    /// running, never whichever thread happened to touch the engine first in this process.
    /// </summary>
    public int LoopThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    /// <summary>Makes the calling thread the one that runs this world's frames.</summary>
    public void ClaimLoopThread() => LoopThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that runs this world's frames.</summary>
    public bool IsLoopThread => Environment.CurrentManagedThreadId == LoopThreadId;

    /// <summary>True on the thread that runs the current world's frames; false while no world exists (none is made for the question).</summary>
    public static bool OnCurrentLoopThread => s_current is { } world && world.IsLoopThread;

    public Clock Clock { get; }
    public RoutineScheduler Routines { get; }
    public Scene ActiveScene { get; set; }
    public Scene KeptScene { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Raised after a scene file was loaded and its objects woke.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    /// <summary>Raised after the objects of a scene were destroyed by a load.</summary>
    public event Action<Scene>? SceneUnloaded;
    /// <summary>Raised when the active scene changes (old, new).</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    public void RaiseSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (SceneLoaded is null) return;
        foreach (var d in SceneLoaded.GetInvocationList())
        {
            try { ((Action<Scene, LoadSceneMode>)d)(scene, mode); }
            catch (Exception e) { Log.Exception(e, "scene-loaded callback"); }
        }
    }

    public void RaiseSceneUnloaded(Scene scene)
    {
        try { SceneUnloaded?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e, "scene-unloaded callback"); }
    }

    public void RaiseActiveSceneChanged(Scene from, Scene to)
    {
        try { ActiveSceneChanged?.Invoke(from, to); }
        catch (Exception e) { Log.Exception(e, "active-scene-changed callback"); }
    }

    /// <summary>Raised once per physics step, after the components' fixed updates.</summary>
    public event Action? FixedStepped { add => _fixedStepped.Add(value); remove => _fixedStepped.Remove(value); }
    private readonly FrameEvent _fixedStepped = new();
    /// <summary>Raised after all updates, routines and late updates of a frame (contacts, agents, animation).</summary>
    public event Action? AfterUpdates { add => _afterUpdates.Add(value); remove => _afterUpdates.Remove(value); }
    private readonly FrameEvent _afterUpdates = new();
    /// <summary>Raised when a frame's logic is complete, just before the host draws.</summary>
    public event Action? BeforeDraw { add => _beforeDraw.Add(value); remove => _beforeDraw.Remove(value); }
    private readonly FrameEvent _beforeDraw = new();
    /// <summary>Raised once by <see cref="Shutdown"/>, after every object was destroyed: what the world owned goes with it.</summary>
    public event Action? ShutDown { add => _shutDownHandlers.Add(value); remove => _shutDownHandlers.Remove(value); }
    private readonly FrameEvent _shutDownHandlers = new();

    public int NewSceneHandle() => _nextSceneHandle++;

    private readonly Dictionary<Type, IWorldSystem> _systems = new();

    /// <summary>This world's instance of a system, made and attached on first use.</summary>
    public T GetSystem<T>() where T : class, IWorldSystem, new()
    {
        if (_systems.TryGetValue(typeof(T), out var known)) return (T)known;
        var system = new T();
        _systems[typeof(T)] = system;
        system.Attach(this);
        return system;
    }

    /// <summary>This world's instance of a system if one was made, else null.</summary>
    public T? FindSystem<T>() where T : class, IWorldSystem =>
        _systems.TryGetValue(typeof(T), out var known) ? (T)known : null;

    // ---- frame -------------------------------------------------------------------------------

    /// <summary>Runs one frame's logic. <paramref name="realDelta"/> is ignored in fixed-step mode.</summary>
    public void Step(float realDelta)
    {
        if (_shutDown) return;
        Clock.Advance(realDelta);

        int fixedSteps = Clock.TakeFixedSteps();
        for (int i = 0; i < fixedSteps; i++)
        {
            _fixedList.Run<FixedUpdateCall>();
            Routines.TickFixed();
            _fixedStepped.Raise("fixed-step system");
        }

        RunPendingStarts();
        _updateList.Run<UpdateCall>();
        Routines.Tick();
        _lateList.Run<LateUpdateCall>();
        _afterUpdates.Raise("after-update system");
        FlushDestroys();
        _beforeDraw.Raise("before-draw system");
    }

    /// <summary>Called by the host after drawing: end-of-frame routines, then what they destroyed.</summary>
    public void EndFrame()
    {
        Routines.TickEndOfFrame();
        FlushDestroys();
    }

    private void RunPendingStarts()
    {
        // Starts may add components whose starts also run now: the list grows while we walk it.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            c.PendingStart = false;
            if (c.Started || !c.Running || c.IsDestroyed) continue;
            c.Started = true;
            Guard(c, static x => x.Start(), "Start");
        }
        _pendingStart.Clear();
    }

    internal static void Guard(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.{what} on '{(c.IsDestroyed ? "(destroyed)" : c.Name)}'"); }
    }

    // ---- life cycle ----------------------------------------------------------------------------

    internal void WakeComponent(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Guard(c, static x => x.Awake(), "Awake");
        }
        if (c.Enabled && !c.Running && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy) EnableComponent(c);
    }

    internal void EnableComponent(Component c)
    {
        if (c.Running || c is Transform) return;
        c.Running = true;
        Guard(c, static x => x.OnEnable(), "OnEnable");
        if (!c.Running) return; // disabled itself in OnEnable
        var phases = Component.PhasesOf(c.GetType());
        if ((phases & UpdatePhases.Fixed) != 0) _fixedList.Add(c);
        if ((phases & UpdatePhases.Update) != 0) _updateList.Add(c);
        if ((phases & UpdatePhases.Late) != 0) _lateList.Add(c);
        if (!c.Started && !c.PendingStart)
        {
            c.PendingStart = true;
            _pendingStart.Add(c);
        }
    }

    internal void DisableComponent(Component c)
    {
        if (!c.Running) return;
        c.Running = false;
        _fixedList.Remove(c);
        _updateList.Remove(c);
        _lateList.Remove(c);
        Guard(c, static x => x.OnDisable(), "OnDisable");
    }

    // Walks a subtree whose effective activity became `active`, stopping at children that are off themselves.
    // The components and children are walked from snapshots, since the callbacks may add, remove or reparent;
    // the snapshots are rented and handed back, because pooled objects (bullets, effects) are switched on and
    // off many times a frame and a new array each time would be garbage. A callback that switches other
    // objects rents its own.
    internal void PropagateActive(SceneObject obj, bool active)
    {
        obj.SetActiveInHierarchyFlag(active);
        var list = obj.ComponentList;
        int count = list.Count;
        var components = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        list.CopyTo(components);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed) continue;
                if (active) WakeComponent(c);
                else
                {
                    DisableComponent(c);
                    c.StopAllRoutines();
                }
            }
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(components, clearArray: true); }

        var t = obj.Transform;
        int childCount = t.ChildCount;
        if (childCount == 0) return;
        var children = System.Buffers.ArrayPool<Transform>.Shared.Rent(childCount);
        for (int i = 0; i < childCount; i++) children[i] = t.GetChild(i);
        try
        {
            for (int i = 0; i < childCount; i++)
                if (children[i].SceneObject.ActiveSelf) PropagateActive(children[i].SceneObject, active);
        }
        finally { System.Buffers.ArrayPool<Transform>.Shared.Return(children, clearArray: true); }
    }

    internal void ScheduleDestroy(EngineObject target, float delay)
    {
        _destroyQueue.Add((target, delay > 0f ? Clock.Time + delay : float.NegativeInfinity));
    }

    /// <summary>
    /// True when the object goes at the end of this frame: it, its scene object or one of that object's
    /// parents waits in the destroy queue without a delay still to run. Such an object is still alive
    /// until then, but whatever takes its place (a level loaded anew in the same frame) must not yield to it.
    /// </summary>
    public bool IsDestroyScheduled(EngineObject obj)
    {
        if (_destroyQueue.Count == 0 || obj.IsDestroyed) return false;
        float now = Clock.Time;
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var (target, at) = _destroyQueue[i];
            if (at > now) continue;
            if (ReferenceEquals(target, obj)) return true;
            var targetObject = target switch { SceneObject so => so, Transform t => t.SceneObject, _ => null };
            if (targetObject is null) continue;
            for (var t = (obj as Component)?.SceneObject.Transform ?? (obj as SceneObject)?.Transform; t is not null; t = t.Parent)
                if (ReferenceEquals(t.SceneObject, targetObject)) return true;
        }
        return false;
    }

    private void FlushDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        float now = Clock.Time;
        var due = new List<EngineObject>();
        for (int i = _destroyQueue.Count - 1; i >= 0; i--)
        {
            if (_destroyQueue[i].At > now) continue;
            due.Add(_destroyQueue[i].Target);
            _destroyQueue.RemoveAt(i);
        }
        for (int i = due.Count - 1; i >= 0; i--) DestroyNow(due[i]);
    }

    internal void DestroyNow(EngineObject target)
    {
        if (target.IsDestroyed) return;
        switch (target)
        {
            case SceneObject obj: DestroyObject(obj); break;
            case Transform t: DestroyObject(t.SceneObject); break;
            case Component c: DestroyComponent(c); break;
            case IDisposable asset: asset.Dispose(); break; // textures, meshes, materials, clips: free their device copies
        }
    }

    private void DestroyComponent(Component c)
    {
        DisableComponent(c);
        c.StopAllRoutines();
        if (c.Awoken) Guard(c, static x => x.OnDestroy(), "OnDestroy");
        c.IsDestroyed = true;
        c.SceneObject.ComponentList.Remove(c);
    }

    private void DestroyObject(SceneObject obj)
    {
        // Disable the whole subtree first, then destroy it, so OnDestroy sees a quiet tree.
        DisableTree(obj);
        DestroyTree(obj);
        var parent = obj.Transform.Parent;
        if (parent is null) _roots.Remove(obj);
        else parent.RemoveChildOnDestroy(obj.Transform);
    }

    private void DisableTree(SceneObject obj)
    {
        foreach (var c in obj.ComponentList.ToArray())
        {
            DisableComponent(c);
            c.StopAllRoutines();
        }
        foreach (var child in obj.Transform.Children.ToArray()) DisableTree(child.SceneObject);
    }

    private void DestroyTree(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        foreach (var c in obj.ComponentList.ToArray())
        {
            if (c.Awoken && c is not Transform) Guard(c, static x => x.OnDestroy(), "OnDestroy");
            c.IsDestroyed = true;
        }
        obj.IsDestroyed = true;
        foreach (var child in obj.Transform.Children.ToArray()) DestroyTree(child.SceneObject);
    }

    /// <summary>Tells every running component about the quit, then destroys every object (every OnDestroy runs).</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        foreach (var c in AllRunningComponents()) Guard(c, static x => x.OnApplicationQuit(), "OnApplicationQuit");
        foreach (var root in _roots.ToArray()) DestroyNow(root);
        _destroyQueue.Clear();
        _shutDown = true;
        _shutDownHandlers.Raise("shut-down system");
    }

    public bool IsShutDown => _shutDown;

    /// <summary>Forwards a pause or focus change of the application to every running component.</summary>
    public void NotifyApplicationPause(bool paused)
    {
        foreach (var c in AllRunningComponents()) Guard(c, x => x.OnApplicationPause(paused), "OnApplicationPause");
    }

    public void NotifyApplicationFocus(bool focused)
    {
        foreach (var c in AllRunningComponents()) Guard(c, x => x.OnApplicationFocus(focused), "OnApplicationFocus");
    }

    private List<Component> AllRunningComponents()
    {
        var list = new List<Component>();
        foreach (var root in _roots.ToArray())
            foreach (var c in root.GetComponentsInChildren<Component>(includeInactive: false))
                if (c.Running) list.Add(c);
        return list;
    }

    // ---- roots and lookup ----------------------------------------------------------------------

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        _roots.Remove(obj);
        _roots.Insert(System.Math.Clamp(index, 0, _roots.Count), obj);
    }

    internal void KeepAcrossLoads(EngineObject target)
    {
        var obj = target switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"cannot keep {target.GetType().Name} across loads", nameof(target)),
        };
        var root = obj.Transform.Root.SceneObject;
        if (root != obj) Log.Warning($"DontDestroyOnLoad only works for root objects; keeping the root '{root.Name}' of '{obj.Name}'");
        SetSceneRecursive(root, KeptScene);
    }

    internal static void SetSceneRecursive(SceneObject obj, Scene scene)
    {
        obj.Scene = scene;
        foreach (var child in obj.Transform.ChildList) SetSceneRecursive(child.SceneObject, scene);
    }

    internal SceneObject? Find(string nameOrPath, bool includeInactive)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            bool anchored = nameOrPath.StartsWith('/');
            var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return null;
            SceneObject? dying = null;
            foreach (var root in _roots)
            {
                var hit = anchored ? MatchPath(root.Transform, parts, 0, includeInactive, ref dying)
                                   : MatchPathAnywhere(root.Transform, parts, includeInactive, ref dying);
                if (hit is not null) return hit;
            }
            return dying;
        }
        foreach (var root in _roots)
        {
            var found = FindByName(root, nameOrPath, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    // Siblings may share a name (a scene's placeholder beside the panel made from a template, a panel
    // closed this frame beside its reopened successor), so every same-named sibling is tried at every
    // level, not only the first. A match that goes at the end of this frame is kept only as a last resort.
    private SceneObject? MatchPath(Transform t, string[] parts, int index, bool includeInactive, ref SceneObject? dying)
    {
        var obj = t.SceneObject;
        if (obj.IsDestroyed || obj.Name != parts[index]) return null;
        if (!includeInactive && !obj.ActiveInHierarchy) return null; // an inactive parent hides its whole subtree
        if (index == parts.Length - 1)
        {
            if (!IsDestroyScheduled(obj)) return obj;
            dying ??= obj;
            return null;
        }
        foreach (var child in t.ChildList)
        {
            var hit = MatchPath(child, parts, index + 1, includeInactive, ref dying);
            if (hit is not null) return hit;
        }
        return null;
    }

    // An unanchored path may start anywhere at or below a root.
    private SceneObject? MatchPathAnywhere(Transform t, string[] parts, bool includeInactive, ref SceneObject? dying)
    {
        var hit = MatchPath(t, parts, 0, includeInactive, ref dying);
        if (hit is not null) return hit;
        foreach (var child in t.ChildList)
        {
            hit = MatchPathAnywhere(child, parts, includeInactive, ref dying);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static bool Visible(SceneObject o, bool includeInactive) => includeInactive || o.ActiveInHierarchy;

    private static SceneObject? FindByName(SceneObject obj, string name, bool includeInactive)
    {
        if (obj.Name == name && Visible(obj, includeInactive)) return obj;
        foreach (var child in obj.Transform.ChildList)
        {
            var found = FindByName(child.SceneObject, name, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    internal SceneObject? FindWithTag(string tag, bool includeInactive)
    {
        foreach (var root in _roots)
        {
            var found = FirstWithTag(root, tag, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FirstWithTag(SceneObject obj, string tag, bool includeInactive)
    {
        if (obj.Tag == tag && Visible(obj, includeInactive)) return obj;
        foreach (var child in obj.Transform.ChildList)
        {
            var found = FirstWithTag(child.SceneObject, tag, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    internal SceneObject[] FindAllWithTag(string tag, bool includeInactive)
    {
        var list = new List<SceneObject>();
        foreach (var root in _roots) CollectTag(root, tag, includeInactive, list);
        return list.ToArray();
    }

    private static void CollectTag(SceneObject obj, string tag, bool includeInactive, List<SceneObject> list)
    {
        if (obj.Tag == tag && Visible(obj, includeInactive)) list.Add(obj);
        foreach (var child in obj.Transform.ChildList) CollectTag(child.SceneObject, tag, includeInactive, list);
    }

    /// <summary>Every live component of type T in the world, inactive ones when asked.</summary>
    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list.ToArray();
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Destroys every root object of the active scene, keeping those kept across loads.</summary>
    public void UnloadActiveScene()
    {
        foreach (var root in _roots.ToArray())
            if (root.Scene.Handle != KeptScene.Handle) DestroyNow(root);
    }

    /// <summary>The components of one per-frame phase, walked in the order they were enabled.</summary>
    private sealed class UpdateList(int slot)
    {
        private Component?[] _items = new Component?[64];
        private int _count;
        private int _holes;
        private int _iterating;

        public void Add(Component c)
        {
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            c.UpdateSlots[slot] = _count;
            _items[_count++] = c;
        }

        public void Remove(Component c)
        {
            int i = c.UpdateSlots[slot];
            if (i < 0) return;
            _items[i] = null;
            c.UpdateSlots[slot] = -1;
            _holes++;
        }

        public void Run<TCall>() where TCall : struct, IPhaseCall
        {
            _iterating++;
            int count = _count; // components enabled during this pass run from the next frame
            int i = 0;
            // The try sits outside the inner loop so the common path is a plain loop; a throw resumes after the culprit.
            while (i < count)
            {
                try
                {
                    for (; i < count; i++)
                    {
                        var c = _items[i];
                        if (c is not null) default(TCall).Invoke(c);
                    }
                }
                catch (Exception e)
                {
                    var c = _items[i];
                    Log.Exception(e, $"{c?.GetType().Name} on '{(c is null || c.IsDestroyed ? "(destroyed)" : c.Name)}'");
                    i++;
                }
            }
            _iterating--;
            if (_iterating == 0) Compact();
        }

        private void Compact()
        {
            if (_holes == 0 || _iterating > 0) return;
            int w = 0;
            for (int r = 0; r < _count; r++)
            {
                var c = _items[r];
                if (c is null) continue;
                c.UpdateSlots[slot] = w;
                _items[w++] = c;
            }
            Array.Clear(_items, w, _count - w);
            _count = w;
            _holes = 0;
        }
    }

    // Struct callers let the JIT specialise each phase's loop instead of going through a delegate.
    private interface IPhaseCall { void Invoke(Component c); }
    private readonly struct FixedUpdateCall : IPhaseCall { public void Invoke(Component c) => c.FixedUpdate(); }
    private readonly struct UpdateCall : IPhaseCall { public void Invoke(Component c) => c.Update(); }
    private readonly struct LateUpdateCall : IPhaseCall { public void Invoke(Component c) => c.LateUpdate(); }
}
