using System.Numerics;
using Engine.Lua;
using Engine.Math;

namespace Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are derived
/// lazily from a cached local-to-world matrix that is invalidated down the tree on every change.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _dirty = true;

    /// <summary>Bumped on every change of this transform or of an ancestor; lets caches notice moves.</summary>
    public int Version { get; private set; }

    /// <summary>Set by services (physics) that cache world data of this transform; see <see cref="WatchedChanges"/>.</summary>
    internal bool Watched;

    /// <summary>Bumped whenever a watched transform (or one below a moved ancestor) changes, so caches can skip refresh walks.</summary>
    internal static int WatchedChanges;

    public override bool Enabled { get => true; set { } }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {_children.Count} children");
        return _children[index];
    }

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>
    /// The children for walks on the host side: <c>foreach</c> over it makes no garbage, where the interface
    /// above boxes its enumerator. Scripts keep <see cref="Children"/>, which reaches them as a list.
    /// </summary>
    [LuaHide]
    public TransformChildren ChildList => new(_children);

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Invalidate(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Invalidate(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Invalidate(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Math.MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = Math.MathUtil.FromEulerDegrees(value);
    }

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorldMatrix);
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Math.MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = Math.MathUtil.FromEulerDegrees(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = Math.MathUtil.LookRotation(value, MathUtil.Up); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(MathUtil.Up, Rotation);

    /// <summary>Row-vector matrix: <c>Vector3.Transform(local, LocalToWorldMatrix)</c> gives the world point.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent is null ? local : local * _parent.LocalToWorldMatrix;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    [LuaFast] public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    [LuaFast] public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    [LuaFast] public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    [LuaFast] public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    [LuaFast] public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);
    [LuaFast] public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocalMatrix);

    [LuaFast] public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    [LuaFast] public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees, about local axes unless <paramref name="worldSpace"/>.</summary>
    [LuaFast] public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Math.MathUtil.FromEulerDegrees(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    [LuaFast] public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, MathUtil.Up);

    [LuaFast] public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Math.MathUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>Moves this transform under <paramref name="parent"/> (null: to the scene root).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{parent!.Name}'");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        var world = World.Current;
        bool wasActive = SceneObject.ActiveInHierarchy;
        if (_parent is null) world.RemoveRoot(SceneObject);
        else _parent._children.Remove(this);
        _parent = parent;
        if (parent is null) world.AddRoot(SceneObject);
        else parent._children.Add(this);

        if (worldPositionStays)
        {
            _localPosition = parent is null ? pos : parent.InverseTransformPoint(pos);
            _localRotation = parent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Invalidate();
        SceneObject.OnHierarchyChanged(wasActive);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex() => _parent is null ? World.Current.RootIndexOf(SceneObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { World.Current.MoveRoot(SceneObject, index); return; }
        _parent._children.Remove(this);
        _parent._children.Insert(Math.MathUtil.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Finds a descendant by a relative path ("a/b/c"), inactive ones included. Every sibling of a
    /// segment's name is tried, so a same-named sibling earlier in the list does not hide the match.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length == 0 ? this : FindBelow(this, parts, 0);
    }

    private static Transform? FindBelow(Transform t, string[] parts, int index)
    {
        foreach (var child in t._children)
        {
            if (child.SceneObject.IsDestroyed || child.SceneObject.Name != parts[index]) continue;
            if (index == parts.Length - 1) return child;
            var hit = FindBelow(child, parts, index + 1);
            if (hit is not null) return hit;
        }
        return null;
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == ancestor) return true;
        return false;
    }

    public void DetachChildren()
    {
        foreach (var child in _children.ToArray()) child.SetParent(null, true);
    }

    internal void RemoveChildOnDestroy(Transform child) => _children.Remove(child);

    private void Invalidate()
    {
        Version++;
        if (Watched) WatchedChanges++;
        if (_dirty && _children.Count == 0) return;
        _dirty = true;
        foreach (var child in _children) child.Invalidate();
    }
}
