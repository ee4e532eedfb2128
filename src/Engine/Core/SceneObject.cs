namespace Engine.Core;

/// <summary>
/// A node of the scene: a name, a tag, a layer, an active flag, a <see cref="Transform"/> and the
/// components attached to it. Creating one puts it at the root of the active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    private string _name;
    private string _tag = Untagged;
    private int _layer;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    internal readonly List<Component> ComponentList = new(2);

    public SceneObject() : this("New Object") { }

    public SceneObject(string name, params Type[] componentTypes)
    {
        _name = name ?? throw new ArgumentNullException(nameof(name));
        Transform = new Transform();
        Transform.Attach(this);
        ComponentList.Add(Transform);
        Transform.Awoken = true;
        Scene = World.Current.ActiveScene;
        World.Current.AddRoot(this);
        foreach (var type in componentTypes) AddComponent(type);
    }

    public Transform Transform { get; }

    public override string Name { get => _name; set => _name = value ?? ""; }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    /// <summary>Counts layer changes of any object, so that physics can tell cheaply whether its cached layer bits still hold.</summary>
    internal static int LayerChanges;

    /// <summary>Layer 0..31; read by physics and rendering at query time.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value >= LayerMask.LayerCount) throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is 0..31");
            if (_layer == value) return;
            _layer = value;
            Interlocked.Increment(ref LayerChanges);
        }
    }

    /// <summary>The scene this object belongs to (the kept-across-loads scene for kept objects).</summary>
    public Scene Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    public bool CompareTag(string tag) => _tag == tag;

    public IReadOnlyList<Component> Components => ComponentList;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        bool was = _activeInHierarchy;
        _activeSelf = active;
        RefreshActive(was);
    }

    internal void OnHierarchyChanged(bool wasActive) => RefreshActive(wasActive);

    private void RefreshActive(bool wasActive)
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && (parent is null || parent.SceneObject._activeInHierarchy);
        if (now == wasActive && now == _activeInHierarchy) return;
        World.Current.PropagateActive(this, now);
    }

    // Called by the world while it walks a subtree whose effective activity changed.
    internal void SetActiveInHierarchyFlag(bool value) => _activeInHierarchy = value;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("every object already has its Transform", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a freshly constructed component; it wakes at once when this object is active.</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {component.GetType().Name} to destroyed object '{_name}'");
        component.Attach(this);
        ComponentList.Add(component);
        if (_activeInHierarchy) World.Current.WakeComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>The first live component whose type (or a base type) has this name or full name; for scripts, which hold no types.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in ComponentList)
        {
            if (c.IsDestroyed) continue;
            for (var t = c.GetType(); t is not null; t = t.BaseType)
                if (t.Name == typeName || t.FullName == typeName) return c;
        }
        return null;
    }

    [Engine.Lua.LuaHide] // scripts test GetComponent's result for nil instead of an out parameter
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>This object's component or the first found depth-first among its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with what the array form returns, for callers that search every frame.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.ChildList) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // The same look-ups by a run-time type, for scripts (which pass typeof(T) or the class table).

    public Component[] GetComponents(Type type)
    {
        var list = new List<Component>();
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) list.Add(c);
        return list.ToArray();
    }

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent(type);
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren(type, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false)
    {
        var list = new List<Component>();
        CollectInChildren(list, includeInactive);
        return list.Where(type.IsInstanceOfType).ToArray();
    }

    public Component? GetComponentInParent(Type type, bool includeInactive = false)
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var found = t.SceneObject.GetComponent(type);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Finds an active object by name, or by path ("a/b/c"; a leading "/" anchors at a root).
    /// </summary>
    public static SceneObject? Find(string nameOrPath) => World.Current.Find(nameOrPath, includeInactive: false);

    /// <summary>Like <see cref="Find"/>, inactive objects included.</summary>
    public static SceneObject? FindIncludingInactive(string nameOrPath) => World.Current.Find(nameOrPath, includeInactive: true);

    public static SceneObject? FindWithTag(string tag) => World.Current.FindWithTag(tag, includeInactive: false);

    public static SceneObject[] FindAllWithTag(string tag, bool includeInactive = false) =>
        World.Current.FindAllWithTag(tag, includeInactive);

    /// <summary>Keeps a root object (and its subtree) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject target) => World.Current.KeepAcrossLoads(target);

    /// <summary>Calls a method by name on every component of this object that has one (one optional argument).</summary>
    public void SendMessage(string methodName, object? argument = null) => MessageDispatch.Send(this, methodName, argument);

    /// <summary>The full path from the root, "a/b/c".</summary>
    public string Path
    {
        get
        {
            var parts = new Stack<string>();
            for (var t = Transform; t is not null; t = t.Parent) parts.Push(t.SceneObject.Name);
            return string.Join('/', parts);
        }
    }
}
