using System.Numerics;
using Engine.Core;

using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The rectangle of a UI object, laid out inside its parent's rectangle by anchors, pivot, anchored
/// position and size delta. Every scene object already owns a <see cref="Core.Transform"/>; this
/// component keeps the rect data and drives that transform's local x and y (z, rotation and scale stay
/// the transform's own). Writing the transform's local position directly is honoured: the next read
/// adopts it as the new anchored position, which also keeps world positions across re-parenting.
/// Units are canvas units, y up; the rect is expressed in local space relative to the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Bumped whenever any rect's layout data changes; part of every cached rect's key.</summary>
    private static int s_generation;

    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100f);
    private Vector2 _written;
    private bool _hasWritten;
    private int _cacheGeneration = -1, _cacheVersion = -1;
    private Rect _rect;

    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    public Vector2 AnchorMin { get => _anchorMin; set { Sync(); _anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { Sync(); _anchorMax = value; Changed(); } }
    /// <summary>The point, in fractions of the rect's size, that the anchored position places.</summary>
    public Vector2 Pivot { get => _pivot; set { Sync(); _pivot = value; Changed(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { Sync(); _sizeDelta = value; Changed(); } }

    /// <summary>The pivot's position relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { Sync(); _anchoredPosition = value; Apply(); }
    }

    [Engine.Content.NotSerialized]
    public Vector3 AnchoredPosition3D
    {
        get { Sync(); return new Vector3(_anchoredPosition, Transform.LocalPosition.Z); }
        set { Sync(); _anchoredPosition = new Vector2(value.X, value.Y); var lp = Transform.LocalPosition; Transform.LocalPosition = lp with { Z = value.Z }; Apply(); }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    [Engine.Content.NotSerialized]
    public Vector2 OffsetMin
    {
        get { Sync(); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            Sync();
            var offset = value - (_anchoredPosition - _sizeDelta * _pivot);
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    [Engine.Content.NotSerialized]
    public Vector2 OffsetMax
    {
        get { Sync(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            Sync();
            var offset = value - (_anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Changed();
        }
    }

    /// <summary>The rectangle in this object's local space (its origin is the pivot).</summary>
    public Rect Rect
    {
        get
        {
            int version = Transform.Version;
            if (_cacheGeneration == s_generation && _cacheVersion == version) return _rect;
            var size = ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
            _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
            _cacheGeneration = s_generation;
            _cacheVersion = version;
            return _rect;
        }
    }

    private Transform? _cachedParent;
    private RectTransform? _cachedParentRect;

    /// <summary>The component that drives parts of this rect (see <see cref="DrivenRectTransformTracker"/>), if any.</summary>
    [Engine.Content.NotSerialized]
    public Component? DrivenBy { get; internal set; }

    [Engine.Content.NotSerialized]
    public DrivenTransformProperties DrivenProperties { get; internal set; }

    public RectTransform? ParentRect
    {
        get
        {
            var p = Transform.Parent;
            if (!ReferenceEquals(p, _cachedParent) || _cachedParentRect is null || _cachedParentRect.IsDestroyed)
            {
                _cachedParent = p;
                _cachedParentRect = p?.SceneObject.GetComponent<RectTransform>();
            }
            return _cachedParentRect;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Sync();
        int i = (int)axis;
        var parent = ParentSize();
        var d = _sizeDelta;
        float value = size - parent[i] * (_anchorMax[i] - _anchorMin[i]);
        if (i == 0) d.X = value; else d.Y = value;
        _sizeDelta = d;
        Changed();
    }

    /// <summary>Anchors to one parent edge and places the rect <paramref name="inset"/> units inside it.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        Sync();
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1f : 0f;
        _anchorMin = With(_anchorMin, axis, anchor);
        _anchorMax = With(_anchorMax, axis, anchor);
        _sizeDelta = With(_sizeDelta, axis, size);
        float p = _pivot[axis];
        _anchoredPosition = With(_anchoredPosition, axis, end ? -inset - size * (1f - p) : inset + size * p);
        Changed();
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException($"corners needs room for 4 points, got {corners.Length}", nameof(corners));
        Sync();
        var r = Rect;
        corners[0] = new Vector3(r.X, r.Y, 0);
        corners[1] = new Vector3(r.X, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.Y, 0);
    }

    public Vector3[] GetLocalCorners()
    {
        var corners = new Vector3[4];
        GetLocalCorners(corners);
        return corners;
    }

    /// <summary>Corners in world space (canvas pixels for screen canvases), in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>The axis-aligned box around the world corners, in world x and y.</summary>
    public Rect GetWorldRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Whether a world point (z ignored) lies inside the rect, edges included.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        Sync();
        var local = Transform.InverseTransformPoint(new Vector3(world, Transform.Position.Z));
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Converts a world point to this rect's local space (z ignored).</summary>
    public Vector2 WorldToLocal(Vector2 world)
    {
        Sync();
        var local = Transform.InverseTransformPoint(new Vector3(world, Transform.Position.Z));
        return new Vector2(local.X, local.Y);
    }

    protected internal override void Awake()
    {
        Sync();
        UiSystem.Of(World.Current).MarkHierarchyDirty();
    }

    protected internal override void OnDestroy() => UiSystem.Of(World.Current).MarkHierarchyDirty();

    /// <summary>
    /// Makes the transform agree with the rect data: adopts a local position written by someone else,
    /// then writes the position the anchors ask for.
    /// </summary>
    internal void Sync()
    {
        var lp = Transform.LocalPosition;
        var current = new Vector2(lp.X, lp.Y);
        var anchorRef = AnchorReference();
        if (!_hasWritten || current != _written) _anchoredPosition = current - anchorRef;
        var want = anchorRef + _anchoredPosition;
        if (want != current) Transform.LocalPosition = new Vector3(want, lp.Z);
        _written = want;
        _hasWritten = true;
    }

    private void Apply()
    {
        var lp = Transform.LocalPosition;
        var want = AnchorReference() + _anchoredPosition;
        if (want.X != lp.X || want.Y != lp.Y) Transform.LocalPosition = new Vector3(want, lp.Z);
        _written = want;
        _hasWritten = true;
    }

    private void Changed()
    {
        s_generation++;
        Apply();
        // Children anchored to this rect move and resize with it; keep their transforms current.
        NotifyChildren();
        UiSystem.Of(World.Current).MarkRectChanged(this);
    }

    private void ParentChanged()
    {
        Sync();
        NotifyChildren();
    }

    private void NotifyChildren()
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.GetComponent<RectTransform>()?.ParentChanged();
    }

    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent is null) return Vector2.Zero;
        var pr = parent.Rect;
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(pr.X, pr.Y) + pr.Size * anchor;
    }

    private Vector2 ParentSize() => ParentRect?.Rect.Size ?? Vector2.Zero;

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };
}
