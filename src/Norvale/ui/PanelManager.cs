using System.Numerics;
using Engine.Audio;
using Engine.Content;
using Engine.Core;
using Engine.UI;

namespace Norvale;

/// <summary>
/// Opens the scripts' screens ("panels") under the UI root, each with its Lua behaviour component, keeps
/// them sorted by their place among the root's children, and pools the effect objects shown inside them.
/// Templates are object templates or live objects; panel names may be paths, whose last segment is used.
/// </summary>
public class PanelManager : Manager, IPanelCloser
{
    /// <summary>The tag of the UI root object.</summary>
    public const string RootTag = "GuiCanvas";

    /// <summary>The sort-order step between consecutive panels; effects of a panel live inside the step.</summary>
    public const int OrderStep = 100;

    private Transform? _parent;

    // Panels closed this frame: their destruction is deferred, and a panel reopened under the same name
    // in the meantime must be a new one, not the dying one.
    private readonly HashSet<SceneObject> _closing = new(ReferenceEqualityComparer.Instance);

    /// <summary>Pooled effect objects, per template (an <see cref="ObjectTemplate"/> or a live object).</summary>
    internal readonly Dictionary<object, List<SceneObject>> m_Reuse_Instantiated = new(ReferenceEqualityComparer.Instance);

    /// <summary>The template each pooled object was made from.</summary>
    internal readonly Dictionary<SceneObject, object> m_search_Prefab = new(ReferenceEqualityComparer.Instance);

    /// <summary>The UI root: the object tagged "GuiCanvas", looked up again when it is gone.</summary>
    public Transform? parent
    {
        get
        {
            if (_parent == null) _parent = SceneObject.FindWithTag(RootTag)?.Transform;
            return _parent;
        }
    }

    // ---- panels ---------------------------------------------------------------------------------

    /// <summary>Opens (or reuses) the panel <paramref name="name"/> made from <paramref name="template"/>; null template: null.</summary>
    public SceneObject? TransformPanel(string name, ObjectTemplate? template) =>
        template is null ? null : Open(name, template);

    public SceneObject? TransformPanel(string name, SceneObject? template) =>
        template == null ? null : Open(name, template);

    private SceneObject? Open(string name, object template)
    {
        name = PanelName(name);
        var root = parent;
        var obj = FindPanel(name);
        // A fresh copy is made under the root at once, so that its scripts see it where it will live.
        obj ??= Instantiate(template, root);
        obj.Name = name;
        obj.Layer = LayerMask.NameToLayer("UI");
        if (obj.GetComponent<LuaBehaviour>() is { } behaviour) behaviour.Awake();
        else obj.AddComponent<LuaBehaviour>();
        var t = obj.Transform;
        t.SetParent(root, false);
        t.LocalScale = Vector3.One;
        if (obj.GetComponent<RectTransform>() is { } rt)
        {
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
        }
        t.LocalPosition = Vector3.Zero;
        ResetOrder();
        return obj;
    }

    /// <summary>
    /// Gives every panel the sort order of its place among the root's children, one step apart, counted from the
    /// root canvas's own order: a panel sorts its own canvas, and below its root's order it would fall under
    /// canvases the root was meant to cover (a battle's HUD and joystick over a result panel's buttons).
    /// </summary>
    public void ResetOrder()
    {
        var root = parent;
        if (root == null) return;
        int baseOrder = root.SceneObject.GetComponent<Canvas>()?.RenderOrder ?? 0;
        for (int i = 0; i < root.ChildCount; i++) UIDepth.AddDepth(root.GetChild(i).SceneObject, baseOrder + i * OrderStep);
    }

    /// <summary>Destroys the panel of that name, when there is one.</summary>
    public void ClosePanel(string name)
    {
        var panel = FindPanel(PanelName(name));
        if (panel != null) Close(panel);
    }

    /// <summary>Shows or hides the panel of that name; no such panel: nothing.</summary>
    public void SetPanelActive(string name, bool isActive)
    {
        var panel = FindPanel(PanelName(name));
        if (panel != null) panel.SetActive(isActive);
    }

    /// <summary>Forgets the effect pool and destroys every panel, last first.</summary>
    public virtual void CleanAll()
    {
        ClearAllEffect();
        var root = parent;
        if (root == null) return;
        for (int i = root.ChildCount - 1; i >= 0; i--) Close(root.GetChild(i).SceneObject);
    }

    private void Close(SceneObject panel)
    {
        _closing.RemoveWhere(p => p.IsDestroyed);
        _closing.Add(panel);
        EngineObject.Destroy(panel);
    }

    private SceneObject? FindPanel(string name)
    {
        var root = parent;
        if (root == null) return null;
        foreach (var child in root.ChildList)
        {
            var obj = child.SceneObject;
            if (obj.Name == name && !obj.IsDestroyed && !_closing.Contains(obj)) return obj;
        }
        return null;
    }

    /// <summary>Plays (true) or stops (false) the UI root's audio source; only on the main thread.</summary>
    public void BackgroundMusicCheck(bool isOn)
    {
        if (!Util.IsMainThread())
        {
            Log.Warning("BackgroundMusicCheck ignored: called off the main thread");
            return;
        }
        var source = parent?.SceneObject.GetComponent<AudioSource>();
        if (source == null) return;
        if (!isOn) source.Stop();
        else if (!source.IsPlaying) source.Play();
    }

    /// <summary>The last segment of a path ("a/b/Name" → "Name"); a name whose last "/" comes first is kept whole.</summary>
    internal static string PanelName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        int slash = name.LastIndexOf('/');
        return slash > 0 ? name[(slash + 1)..] : name;
    }

    // ---- effects --------------------------------------------------------------------------------

    /// <summary>Forgets every pooled object (the objects themselves stay where they are).</summary>
    public void ClearAllEffect()
    {
        m_Reuse_Instantiated.Clear();
        m_search_Prefab.Clear();
    }

    /// <summary>Number of objects waiting in the pool.</summary>
    public int GetCacheCount()
    {
        int count = 0;
        foreach (var list in m_Reuse_Instantiated.Values) count += list.Count;
        return count;
    }

    /// <summary>A UI effect under <paramref name="parent"/>, from the pool when <paramref name="inPool"/>, drawn in its panel's order.</summary>
    public SceneObject? CreateEffect(Transform? parent, ObjectTemplate? template, bool inPool) => Create(parent, template, inPool, ui: true, sort: true);

    public SceneObject? CreateEffect(Transform? parent, SceneObject? template, bool inPool) => Create(parent, template, inPool, ui: true, sort: true);

    /// <summary>A plain effect object (particles) under <paramref name="parent"/>, drawn in its panel's order.</summary>
    public SceneObject? CreateParticle(Transform? parent, ObjectTemplate? template, bool inPool) => Create(parent, template, inPool, ui: false, sort: true);

    public SceneObject? CreateParticle(Transform? parent, SceneObject? template, bool inPool) => Create(parent, template, inPool, ui: false, sort: true);

    /// <summary>A pooled plain object under <paramref name="parent"/>; its sort orders are left as they are.</summary>
    public SceneObject? CreateFish(Transform? parent, ObjectTemplate? template) => Create(parent, template, true, ui: false, sort: false);

    public SceneObject? CreateFish(Transform? parent, SceneObject? template) => Create(parent, template, true, ui: false, sort: false);

    /// <summary>
    /// Returns an object to the pool when it was made through the pool: it is detached and deactivated;
    /// any other object is destroyed.
    /// </summary>
    public void CollectEffect(SceneObject? obj)
    {
        if (obj == null) return;
        if (!m_search_Prefab.TryGetValue(obj, out var template))
        {
            EngineObject.Destroy(obj);
            return;
        }
        obj.Transform.SetParent(null, false);
        obj.SetActive(false);
        var list = ListOf(template);
        // Collecting twice must not hand the same object out twice.
        if (!list.Contains(obj)) list.Add(obj);
    }

    private SceneObject? Create(Transform? parent, object? template, bool inPool, bool ui, bool sort)
    {
        if (parent == null || template is null || template is SceneObject { IsDestroyed: true }) return null;
        SceneObject? obj = null;
        if (inPool && m_Reuse_Instantiated.TryGetValue(template, out var list))
        {
            // Pooled objects destroyed elsewhere (with a scene, say) are dropped on the way.
            while (obj == null && list.Count > 0)
            {
                var last = list[^1];
                list.RemoveAt(list.Count - 1);
                if (last != null) obj = last;
                else m_search_Prefab.Remove(last!);
            }
            obj?.SetActive(true);
        }
        if (obj == null)
        {
            obj = Instantiate(template, null);
            if (inPool) m_search_Prefab[obj] = template;
        }
        if (ui && obj.GetComponent<RectTransform>() == null) obj.AddComponent<RectTransform>();
        var t = obj.Transform;
        t.SetParent(parent, false);
        t.LocalScale = Vector3.One;
        t.LocalPosition = Vector3.Zero;
        if (sort) UIDepth.SetOrderToParent(t);
        return obj;
    }

    private List<SceneObject> ListOf(object template)
    {
        if (!m_Reuse_Instantiated.TryGetValue(template, out var list)) m_Reuse_Instantiated[template] = list = new List<SceneObject>();
        return list;
    }

    private static SceneObject Instantiate(object template, Transform? under) => template switch
    {
        ObjectTemplate file => Objects.Instantiate(file, under),
        SceneObject live => Objects.Instantiate(live, under),
        _ => throw new ArgumentException($"a template is an object template or a scene object, not {template.GetType().Name}", nameof(template)),
    };
}
