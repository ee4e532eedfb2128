using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Host;
using Engine.UI.Drawing;
using Engine.UI.Events;
using Engine.UI.Layout;

using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The UI pass of one world: fits root canvases to the screen, runs pending layout rebuilds, and walks
/// the canvases into sorted draw entries that raycasts and drawing share. Drawing happens in window
/// mode through the screen drawer registered at <see cref="DrawOrder"/> (after the world's cameras);
/// everything else also runs headless.
/// </summary>
public sealed class UiSystem : IWorldSystem
{
    /// <summary>The UI draws after the world's cameras (which draw at order 0).</summary>
    public const int DrawOrder = 100;

    private World _world = null!;
    private readonly List<SortEntry> _entries = new();
    private readonly List<SortEntry> _pool = new();
    private readonly List<ISortedRenderer> _renderers = new();
    private readonly Dictionary<SceneObject, ISortedRenderer> _rendererByObject = new();
    private readonly List<Canvas> _roots = new();
    // Every canvas that is switched on (enabled on an active object), kept by the canvases themselves as
    // they are switched on and off: the root canvases are found among these few instead of by walking the
    // whole scene, bullets and crowds included, every frame.
    private readonly List<Canvas> _enabledCanvases = new();
    private readonly HashSet<RectTransform> _layoutDirty = new();
    private readonly HashSet<Renderer> _claimed = new(ReferenceEqualityComparer.Instance);
    private int _sequence;
    private int _fontGeneration;
    private bool _fontChanged;
    private int _builtFrame = -1;
    private bool _dirty = true;

    public static UiSystem Of(World world) => world.GetSystem<UiSystem>();

    public void Attach(World world)
    {
        _world = world;
        var profile = FrameProfile.Of(world);
        world.BeforeDraw += () =>
        {
            long t = FrameProfile.Now();
            Refresh();
            // Raised inside the world's step: its time belongs to the UI, not to the simulation.
            profile.Move(FrameSection.Simulation, FrameSection.UiLayout, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        };
        ScreenDrawers.Register(Drawer.Instance);
    }

    /// <summary>Screen size the canvases fit (the window's while one is open).</summary>
    public static Vector2 ScreenSize => new(Screen.Width, Screen.Height);

    internal void MarkHierarchyDirty() => _dirty = true;

    internal void CanvasEnabled(Canvas canvas)
    {
        if (!_enabledCanvases.Contains(canvas)) _enabledCanvases.Add(canvas);
        _dirty = true;
    }

    internal void CanvasDisabled(Canvas canvas)
    {
        _enabledCanvases.Remove(canvas);
        _dirty = true;
    }

    /// <summary>The canvases switched on now, in the order they were switched on (for inspection and tests).</summary>
    public IReadOnlyList<Canvas> EnabledCanvases => _enabledCanvases;

    /// <summary>This frame's root canvases, in the scene's depth-first order (for inspection and tests).</summary>
    public IReadOnlyList<Canvas> RootCanvases
    {
        get
        {
            FindRootCanvases();
            return _roots.ToArray();
        }
    }

    internal void MarkRectChanged(RectTransform rect)
    {
        _dirty = true;
        _ = rect;
    }

    internal void RequestLayout(RectTransform rect)
    {
        _layoutDirty.Add(rect);
        _dirty = true;
    }

    /// <summary>Runs pending layout and rebuilds the sorted entries now.</summary>
    public void Refresh() => Refresh(ScreenSize);

    private Vector2 _builtSize;

    private void Refresh(Vector2 screen)
    {
        _builtSize = screen;
        Canvas.RaiseWillRenderCanvases();
        FindRootCanvases();
        foreach (var c in _roots) c.FitScreen(screen);
        RunLayout();
        Build();
        if (_layoutDirty.Count > 0)
        {
            // Children of a layout group appeared or went away: lay out again and rebuild the entries.
            RunLayout();
            Build();
        }
        _builtFrame = _world.Clock.FrameCount;
        _dirty = false;
    }

    /// <summary>Builds the entries once per frame (and again when something changed since).</summary>
    internal void EnsureBuilt()
    {
        if (_builtFrame != _world.Clock.FrameCount || _dirty) Refresh();
    }

    /// <summary>Runs queued layout rebuilds now (widgets call this before they measure their children).</summary>
    internal void RunPendingLayout()
    {
        if (_layoutDirty.Count > 0) RunLayout();
    }

    // ---- layout --------------------------------------------------------------------------------

    private void RunLayout()
    {
        for (int pass = 0; pass < 4 && _layoutDirty.Count > 0; pass++)
        {
            var roots = new List<RectTransform>();
            foreach (var rt in _layoutDirty)
            {
                if (!EngineObject.IsAlive(rt)) continue;
                var root = LayoutRebuilder.FindLayoutRoot(rt);
                if (!roots.Contains(root)) roots.Add(root);
            }
            _layoutDirty.Clear();
            // Outer roots first, so inner ones see their final parent size.
            roots.Sort((a, b) => Depth(a).CompareTo(Depth(b)));
            foreach (var root in roots) LayoutRebuilder.Rebuild(root);
        }
        _layoutDirty.Clear();
    }

    private static int Depth(RectTransform rt)
    {
        int d = 0;
        for (var t = rt.Transform.Parent; t is not null; t = t.Parent) d++;
        return d;
    }

    // ---- building the sorted entries ------------------------------------------------------------

    // A root canvas is a switched-on canvas (its object's first) with no switched-on canvas above it; the roots
    // go in the scene's depth-first order, the order a walk from the scene's roots would meet them in.
    private void FindRootCanvases()
    {
        _roots.Clear();
        foreach (var c in _enabledCanvases)
        {
            if (!c.IsActiveAndEnabled || c.IsDestroyed || !ReferenceEquals(c.SceneObject.GetComponent<Canvas>(), c)) continue;
            if (HasCanvasAbove(c.Transform)) continue;
            int i = _roots.Count;
            _roots.Add(c);
            // Insertion sort: there are few roots, and it keeps the comparison free of allocations.
            while (i > 0 && SceneOrder(_roots[i - 1].Transform, c.Transform) > 0) { _roots[i] = _roots[i - 1]; i--; }
            _roots[i] = c;
        }
    }

    private static int DepthOf(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    private static bool HasCanvasAbove(Transform t)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
            if (p.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }

    // Compares two transforms by where a depth-first walk of the scene meets them: below their deepest common
    // ancestor, by the sibling order of the branches they are in (the world's root order at the top).
    private int SceneOrder(Transform a, Transform b)
    {
        if (ReferenceEquals(a, b)) return 0;
        int da = DepthOf(a), db = DepthOf(b);
        // An ancestor comes before what is below it.
        var ua = a; var ub = b;
        while (da > db) { ua = ua.Parent!; da--; }
        while (db > da) { ub = ub.Parent!; db--; }
        if (ReferenceEquals(ua, ub)) return ReferenceEquals(ua, a) ? -1 : 1;
        while (!ReferenceEquals(ua.Parent, ub.Parent)) { ua = ua.Parent!; ub = ub.Parent!; }
        var parent = ua.Parent;
        int ia = parent is null ? _world.RootIndexOf(ua.SceneObject) : ua.GetSiblingIndex();
        int ib = parent is null ? _world.RootIndexOf(ub.SceneObject) : ub.GetSiblingIndex();
        return ia.CompareTo(ib);
    }

    private void Build()
    {
        foreach (var e in _entries) { e.Items.Clear(); _pool.Add(e); }
        _entries.Clear();
        _claimed.Clear();
        SortedRenderers.CopyTo(_renderers);
        _rendererByObject.Clear();
        foreach (var r in _renderers)
        {
            SceneObject? o;
            try { o = r.SceneObject; } catch (InvalidOperationException) { continue; }
            if (EngineObject.IsAlive(o)) _rendererByObject.TryAdd(o!, r);
        }
        _sequence = 0;
        _fontChanged = UiFonts.Generation != _fontGeneration;
        _fontGeneration = UiFonts.Generation;
        foreach (var canvas in _roots)
        {
            int pass = canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
            var state = new WalkState(1f, true, true, null, pass);
            Walk(canvas.Transform, NewEntry(canvas, null, pass), state, canvas.SceneObject.GetComponent<GraphicRaycaster>());
        }
        _entries.Sort((a, b) => a.Key.CompareTo(b.Key));
    }

    private readonly record struct WalkState(float Alpha, bool Interactable, bool Blocks, Rect? Clip, int Pass);

    private void Walk(Transform t, SortEntry entry, WalkState state, GraphicRaycaster? raycaster)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        int seq = _sequence++;

        // One pass over the components instead of a lookup per kind.
        RectTransform? rt = null;
        CanvasGroup? group = null;
        Canvas? canvas = null;
        GraphicRaycaster? ownRaycaster = null;
        LayoutGroup? layoutGroup = null;
        Graphic? graphic = null;
        Mask? mask = null;
        RectMask2D? rectMask = null;
        Renderer? worldRenderer = null;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RectTransform c: rt ??= c; break;
                case Graphic c: graphic ??= c; break;
                case CanvasGroup c: group ??= c; break;
                case Canvas c: canvas ??= c; break;
                case GraphicRaycaster c: ownRaycaster ??= c; break;
                case LayoutGroup c: layoutGroup ??= c; break;
                case Mask c: mask ??= c; break;
                case RectMask2D c: rectMask ??= c; break;
                case Renderer c when c.IsActiveAndEnabled: worldRenderer ??= c; break;
            }
        }
        rt?.Sync();

        if (group is not null && group.IsActiveAndEnabled)
        {
            state = group.IgnoreParentGroups
                ? state with { Alpha = group.Alpha, Interactable = group.Interactable, Blocks = group.BlocksRaycasts }
                : state with { Alpha = state.Alpha * group.Alpha, Interactable = state.Interactable && group.Interactable, Blocks = state.Blocks && group.BlocksRaycasts };
        }

        if (canvas is not null && canvas.IsActiveAndEnabled)
        {
            if (ownRaycaster is not null && ownRaycaster.IsActiveAndEnabled) raycaster = ownRaycaster;
            if (entry.Canvas != canvas && canvas.OverrideSorting) entry = NewEntry(canvas, null, state.Pass, seq);
        }
        if (raycaster is not null && !raycaster.IsActiveAndEnabled) raycaster = null;

        if (layoutGroup is not null && layoutGroup.IsActiveAndEnabled && layoutGroup.ChildrenChanged()) RequestLayout(layoutGroup.RectTransform);

        if (_fontChanged && graphic is Text) graphic.SetLayoutDirty(); // new glyph metrics: sizes may change

        if (graphic is not null && graphic.IsActiveAndEnabled && (mask is null || !mask.IsActiveAndEnabled || mask.ShowMaskGraphic))
            entry.Items.Add(new DrawItem(graphic, state.Alpha, state.Clip, state.Blocks, state.Interactable, raycaster));

        if (_rendererByObject.TryGetValue(obj, out var renderer))
        {
            var re = NewEntry(null, renderer, state.Pass, seq);
            re.Clip = state.Clip;
        }
        if (worldRenderer is not null)
        {
            // A world renderer under a canvas draws here, in the canvases' order, not with the world's cameras.
            _claimed.Add(worldRenderer);
            var re = NewEntry(null, null, state.Pass, seq, worldRenderer);
            re.Clip = state.Clip;
        }

        if (rt is not null && (IsOn(rectMask) || IsOn(mask)))
        {
            var box = rt.GetWorldRect();
            state = state with { Clip = state.Clip is Rect c ? c.Intersect(box) : box };
        }

        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], entry, state, raycaster);
    }

    private static bool IsOn(Component? c) => c is not null && c.IsActiveAndEnabled;

    private SortEntry NewEntry(Canvas? canvas, ISortedRenderer? renderer, int pass, int seq = -1, Renderer? world = null)
    {
        SortEntry e;
        if (_pool.Count > 0) { e = _pool[^1]; _pool.RemoveAt(_pool.Count - 1); }
        else e = new SortEntry();
        e.Canvas = canvas;
        e.Renderer = renderer;
        e.WorldRenderer = world;
        e.Clip = null;
        if (seq < 0) seq = _sequence - 1 < 0 ? 0 : _sequence;
        int layer, order;
        if (world is not null) { layer = SortingLayer.GetLayerValueFromID(world.SortingLayerID); order = world.SortingOrder; }
        else
        {
            layer = SortingLayer.GetLayerValueFromID(SortingLayer.NameToID(canvas?.SortingLayerName ?? renderer!.SortingLayerName));
            order = canvas?.SortingOrder ?? renderer!.SortingOrder;
        }
        e.Key = new UiSortKey(pass, layer, order, seq);
        _entries.Add(e);
        return e;
    }

    /// <summary>The draw order of this frame's entries, for inspection: canvases and renderers, lowest first.</summary>
    /// <summary>Whether a world renderer sits under a canvas and so is drawn by the UI pass, not by the cameras.</summary>
    public bool ClaimsRenderer(Renderer renderer) => _claimed.Contains(renderer);

    public IReadOnlyList<(UiSortKey Key, SceneObject Object)> DrawOrderSnapshot()
    {
        Refresh();
        return _entries.Select(e => (e.Key, e.Canvas?.SceneObject ?? e.WorldRenderer?.SceneObject ?? e.Renderer!.SceneObject)).ToList();
    }

    // ---- raycasts ------------------------------------------------------------------------------

    /// <summary>All graphics under a screen point, top-most first, through every canvas in sort order.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        EnsureBuilt();
        for (int i = _entries.Count - 1; i >= 0; i--) RaycastEntry(_entries[i], null, screenPoint, results);
    }

    internal void RaycastCanvas(GraphicRaycaster raycaster, Vector2 screenPoint, List<RaycastResult> results)
    {
        EnsureBuilt();
        for (int i = _entries.Count - 1; i >= 0; i--) RaycastEntry(_entries[i], raycaster, screenPoint, results);
    }

    private void RaycastEntry(SortEntry e, GraphicRaycaster? only, Vector2 p, List<RaycastResult> results)
    {
        if (e.Canvas is null) return;
        var items = e.Items;
        for (int j = items.Count - 1; j >= 0; j--)
        {
            var it = items[j];
            if (it.Raycaster is null || (only is not null && it.Raycaster != only)) continue;
            var g = it.Graphic;
            if (!it.Blocks || !g.RaycastTarget || !EngineObject.IsAlive(g) || !g.IsActiveAndEnabled) continue;
            if (it.Clip is Rect clip && !clip.Contains(p)) continue;
            if (!g.Raycast(p)) continue;
            results.Add(new RaycastResult(g.SceneObject, it.Raycaster, 0f, p, results.Count, e.Key.Layer, e.Key.Order));
        }
    }

    // ---- drawing -------------------------------------------------------------------------------

    /// <summary>Draws every canvas and sorted renderer in order. Needs an open window.</summary>
    public void Draw(int screenWidth, int screenHeight)
    {
        // The frame's entries were built just before drawing; build again only when something changed.
        var size = new Vector2(screenWidth, screenHeight);
        if (_dirty || _builtFrame != _world.Clock.FrameCount || size != _builtSize) Refresh(size);
        UiPainter.Begin(screenHeight);
        foreach (var e in _entries)
        {
            if (e.WorldRenderer is not null)
            {
                UiPainter.SetClip(e.Clip);
                try { CanvasRendererPass.Draw(e.WorldRenderer, screenWidth, screenHeight); }
                catch (Exception ex) { Log.Exception(ex, $"drawing {e.WorldRenderer.GetType().Name} on '{e.WorldRenderer.Name}' in the UI"); }
                continue;
            }
            if (e.Renderer is not null)
            {
                UiPainter.SetClip(e.Clip);
                try { e.Renderer.DrawSorted(screenWidth, screenHeight); }
                catch (Exception ex) { Log.Exception(ex, "sorted renderer"); }
                continue;
            }
            var items = e.Items;
            for (int i = 0; i < items.Count; i++)
            {
                var it = items[i];
                // Whatever a mask hides entirely is not drawn at all (long scroll lists).
                if (it.Clip is Rect clip && !clip.Overlaps(it.Graphic.RectTransform.GetWorldRect())) continue;
                UiPainter.SetClip(it.Clip);
                it.Graphic.Draw(it.Alpha);
            }
        }
        UiPainter.End();
    }

    private sealed class SortEntry
    {
        public UiSortKey Key;
        public Canvas? Canvas;
        public ISortedRenderer? Renderer;
        public Renderer? WorldRenderer;
        public Rect? Clip;
        public readonly List<DrawItem> Items = new();
    }

    private readonly record struct DrawItem(Graphic Graphic, float Alpha, Rect? Clip, bool Blocks, bool Interactable, GraphicRaycaster? Raycaster);

    /// <summary>The screen drawer that draws the current world's UI.</summary>
    private sealed class Drawer : IScreenDrawer
    {
        public static readonly Drawer Instance = new();
        public int DrawOrder => UiSystem.DrawOrder;

        public void Draw(World world, int screenWidth, int screenHeight)
        {
            if (world.FindSystem<UiSystem>() is not { } ui) return;
            long t = FrameProfile.Now();
            ui.Draw(screenWidth, screenHeight);
            FrameProfile.Of(world).Move(FrameSection.OtherDraw, FrameSection.UiDraw, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
    }
}
