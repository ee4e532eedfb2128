using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

internal enum ShapeKind : byte { Box, Sphere, Capsule, Mesh }

/// <summary>
/// A shape that physics queries and contacts see. It is in the world while it is enabled on an active
/// object; its layer is its scene object's layer, read at query time. World-space shape data are cached
/// and refreshed when the transform's version or a shape setting changes.
/// </summary>
public abstract class Collider : Component
{
    private int _cachedVersion = int.MinValue;
    private bool _shapeDirty = true;

    internal PhysicsWorld? OwnerWorld;
    internal SceneObject? Owner;          // cached for hot paths; its layer is still read at query time
    private Transform? _transform;
    internal int ProxyId = -1;
    internal Rigidbody? Body;
    internal bool HasController;
    internal bool HashStale;

    // The shape's world data, in the layout the broad phase keeps a copy of; the names below read and write it.
    internal WorldShape Shape;
    internal ref ShapeKind Kind => ref Shape.Kind;
    internal ref OBox WBox => ref Shape.Box;
    internal ref Vector3 WP0 => ref Shape.P0;
    internal ref Vector3 WP1 => ref Shape.P1;
    internal ref float WRadius => ref Shape.Radius;
    internal Vector3[] WTris = [];
    internal int[] AllTris = [];          // 0, 3, 6, … for meshes too small to bucket
    internal TriangleGrid? TriGrid;
    internal Bounds WBounds;

    /// <summary>A trigger reports contacts (enter/stay/exit) but is not solid for controllers.</summary>
    public bool IsTrigger
    {
        get => Shape.Trigger;
        set
        {
            if (Shape.Trigger == value) return;
            Shape.Trigger = value;
            OwnerWorld?.TriggerChanged(this);
        }
    }

    /// <summary>The world-aligned bounds of the shape as it is now.</summary>
    public Bounds Bounds
    {
        get { Refresh(); return WBounds; }
    }

    /// <summary>The rigid body on this object or its nearest ancestor, if any.</summary>
    public Rigidbody? AttachedRigidbody => Body ?? GetComponentInParent<Rigidbody>();

    /// <summary>The point of this shape nearest to <paramref name="position"/>; the position itself when it is inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        Refresh();
        return Narrow.ClosestPoint(this, position);
    }

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        Refresh();
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f) return false;
        direction /= len;
        if (!Narrow.Ray(this, origin, direction, maxDistance, out float t, out var n)) return false;
        hit = new RaycastHit(this, t, origin + direction * t, n);
        return true;
    }

    protected internal override void OnEnable()
    {
        Owner = SceneObject;
        _transform = Transform;
        Transform.Watched = true;
        OwnerWorld = World.Current.GetSystem<PhysicsWorld>();
        OwnerWorld.Add(this);
    }

    protected internal override void OnDisable()
    {
        OwnerWorld?.Remove(this);
        OwnerWorld = null;
    }

    /// <summary>Marks the cached world shape stale after a shape setting changed.</summary>
    protected void ShapeChanged()
    {
        _shapeDirty = true;
        OwnerWorld?.ShapeEdited();
    }

    /// <summary>Brings the world-space shape up to date; true when it changed.</summary>
    internal bool Refresh()
    {
        var tr = _transform ??= Transform;
        int v = tr.Version;
        if (v == _cachedVersion && !_shapeDirty) return false;
        _cachedVersion = v;
        _shapeDirty = false;
        var m = tr.LocalToWorldMatrix;
        ComputeWorldShape(m);
        HashStale = true;
        return true;
    }

    /// <summary>The transform whose version <see cref="Refresh"/> follows.</summary>
    internal Transform WatchedTransform => _transform ??= Transform;

    internal abstract void ComputeWorldShape(in Matrix4x4 m);

    internal static Vector3 Row(in Matrix4x4 m, int i) => i switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };

    internal static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-12f ? v / l : fallback;
    }
}
