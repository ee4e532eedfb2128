using System.Numerics;
using Engine.Core;

using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree, or a nested canvas inside one. A root canvas covers the screen: its rect is
/// the screen size divided by <see cref="ScaleFactor"/>, its world units are screen pixels (y up, origin
/// at the bottom-left corner). A nested canvas is an ordinary rect; with <see cref="OverrideSorting"/> it
/// sorts on its own with its own layer and order, otherwise it draws as part of its parent canvas.
/// </summary>
public sealed class Canvas : Component
{
    private string _sortingLayerName = "Default";

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>
    /// The camera of a <see cref="UI.RenderMode.ScreenSpaceCamera"/> canvas. The canvas keeps it looking at
    /// the canvas plane (z = 0) orthographically with one world unit per screen pixel, so its screen/world
    /// conversions agree with canvas space: world (x, y) is the screen point (x, y).
    /// </summary>
    public Engine.Rendering.Camera? WorldCamera { get; set; }

    /// <summary>How far in front of the canvas plane a camera canvas keeps its camera.</summary>
    public float PlaneDistance { get; set; } = 100f;

    private int _sortingOrder;
    private bool _overrideSorting;

    public int SortingOrder { get => _sortingOrder; set { _sortingOrder = value; Dirty(); } }

    /// <summary>Only nested canvases use this: sort on their own instead of inside their parent canvas.</summary>
    public bool OverrideSorting { get => _overrideSorting; set { _overrideSorting = value; Dirty(); } }

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set { _sortingLayerName = string.IsNullOrEmpty(value) ? "Default" : value; Dirty(); }
    }

    private void Dirty()
    {
        if (!IsDestroyed) UiSystem.Of(World.Current).MarkHierarchyDirty();
    }

    [Engine.Content.NotSerialized]
    public int SortingLayerID
    {
        get => SortingLayer.NameToID(_sortingLayerName);
        set => SortingLayerName = SortingLayer.IDToName(value);
    }

    /// <summary>Canvas units to screen pixels; set by a <see cref="CanvasScaler"/> on root canvases.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The nearest enabled canvas above this one, if any.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.Enabled) return c;
            }
            return null;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas; p is not null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>Whether this canvas draws as its own sorted entry (root canvases and overriding nested ones).</summary>
    public bool IsSortingRoot => IsRootCanvas || OverrideSorting;

    /// <summary>The sorting layer and order this canvas draws with (a nested canvas without override uses its parent's).</summary>
    public int RenderOrder => IsSortingRoot ? SortingOrder : ParentCanvas!.RenderOrder;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Raised by every UI pass before canvases are laid out and drawn (last chance to change them).</summary>
    public static event Action? WillRenderCanvases;

    internal static void RaiseWillRenderCanvases()
    {
        var handlers = WillRenderCanvases;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e, "canvas will-render handler"); }
        }
    }

    /// <summary>Runs pending layout and places every rect now, as the frame's UI pass would.</summary>
    public static void ForceUpdateCanvases() => UiSystem.Of(World.Current).Refresh();

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable() => UiSystem.Of(World.Current).CanvasEnabled(this);

    protected internal override void OnDisable() => UiSystem.Of(World.Current).CanvasDisabled(this);

    /// <summary>Places a root canvas over a screen of the given size.</summary>
    internal void FitScreen(Vector2 screen)
    {
        var scaler = SceneObject.GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.Enabled) ScaleFactor = scaler.ComputeScale(screen);
        float s = ScaleFactor <= 0 ? 1f : ScaleFactor;
        var rt = RectTransform;
        var size = screen / s;
        if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
        if (rt.AnchorMax != Vector2.Zero) rt.AnchorMax = Vector2.Zero;
        if (rt.Pivot != new Vector2(0.5f)) rt.Pivot = new Vector2(0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        var scale = new Vector3(s, s, 1f);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
        var centre = new Vector3(screen * 0.5f, 0f);
        if (Transform.Position != centre) Transform.Position = centre;
        if (Transform.Rotation != Quaternion.Identity) Transform.Rotation = Quaternion.Identity;

        if (RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera is { IsDestroyed: false } cam)
        {
            if (!cam.Orthographic) cam.Orthographic = true;
            if (cam.OrthographicSize != screen.Y * 0.5f) cam.OrthographicSize = screen.Y * 0.5f;
            var at = new Vector3(screen * 0.5f, -PlaneDistance);
            if (cam.Transform.Position != at) cam.Transform.Position = at;
            if (cam.Transform.Rotation != Quaternion.Identity) cam.Transform.Rotation = Quaternion.Identity;
            if (cam.FarClipPlane < PlaneDistance * 2) cam.FarClipPlane = PlaneDistance * 2;
        }
    }
}
