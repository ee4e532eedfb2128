/*
 * Keeps a set of colliders filed in a uniform grid and answers ray, sweep and overlap queries
 * against them. A collider gets a slot id on joining, and that id indexes the slot list, the
 * tracked transforms and the grid alike. The query paths run in the same order: normalise the
 * direction if there is one, call Sync, ask the grid for candidate ids under the layer mask, drop
 * unwanted triggers, then run the exact test in Narrow. Results pass through shared scratch
 * buffers, so a query overwrites what an earlier one left there and two queries must not overlap
 * in time. Contacts run off the world's AfterUpdates event and are created in Attach.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// The physics of one world: the enabled colliders in a broad phase over the ground plane, shape
/// queries restricted by a 32-bit layer mask, and contacts (trigger and collision enter/stay/exit)
/// delivered once per frame after the updates. Queries see every move made before them: moved
/// colliders are re-bucketed lazily when a query or the contact pass runs.
/// </summary>
public sealed class PhysicsWorld : IWorldSystem
{
    /// <summary>
    /// Indexed by proxy id. Removal leaves a null hole instead of shifting entries, so the ids held
    /// by colliders and by the grid stay valid; the list therefore never shrinks.
    /// </summary>
    private readonly List<Collider?> _slots = new();
    // Each slot's transform and the version its shape was last filed at, side by side: bringing the
    // broad phase up to date reads these and the transforms, not every collider (which would push the
    // grid out of the caches in a large level).
    private Tracked[] _tracked = new Tracked[64];

    /// <summary>
    /// The default value, with a null transform, marks an empty slot, which Sync skips.
    /// </summary>
    private struct Tracked
    {
        public Transform? Transform;
        public int Version;
    }
    /// <summary>
    /// Ids of the null holes in the slot list, reused last in, first out before the list grows.
    /// </summary>
    private readonly Stack<int> _free = new();
    private readonly UniformGrid _grid = new(2f);
    /// <summary>
    /// Scratch for grid queries, passed by ref so that the grid can put a larger array in its
    /// place. Spans over it are valid until the next query.
    /// </summary>
    private int[] _candidates = new int[64];
    /// <summary>
    /// Filled by the casts that collect all hits and read straight afterwards by the public method
    /// that asked.
    /// </summary>
    private readonly List<RaycastHit> _hits = new();
    private readonly List<Collider> _overlaps = new();
    /// <summary>
    /// Entry a has bit b set when layers a and b may touch. Both directions are written together,
    /// so the table stays symmetric.
    /// </summary>
    private readonly int[] _layerCollisionMasks = new int[32];
    /// <summary>
    /// Counter values at the last Sync. A difference from the live counters means there is work to
    /// do; the starting values differ from a fresh edit count of 0, so the first Sync does a full
    /// pass.
    /// </summary>
    private int _seenChanges = int.MinValue, _seenLayerChanges = int.MinValue;
    private int _edits, _seenEdits = -1;
    private bool _bodiesDirty;
    private Contacts? _contacts;
    private World? _world;

    /// <summary>
    /// List.Sort is not stable, so equal distances need the instance id as a second key to give a
    /// repeatable order.
    /// </summary>
    private static readonly Comparison<RaycastHit> s_byDistance = static (a, b) =>
    {
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Collider.InstanceId.CompareTo(b.Collider.InstanceId);
    };

    public PhysicsWorld()
    {
        // -1 has all 32 bits set, so at first all layers collide with one another.
        Array.Fill(_layerCollisionMasks, -1);
    }

    /// <summary>Whether queries that do not say otherwise report trigger colliders (default true).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Number of colliders currently in the world.</summary>
    public int ColliderCount => _slots.Count - _free.Count;

    /// <summary>
    /// The contacts object is created before the subscription, because the handler uses it on its
    /// first call.
    /// </summary>
    public void Attach(World world)
    {
        _world = world;
        _contacts = new Contacts(this);
        world.AfterUpdates += () => _contacts.Step();
    }

    // ---- membership -------------------------------------------------------------------------------

    internal void Add(Collider c)
    {
        // A non-negative proxy id means the collider is already filed, so adding it twice does
        // nothing.
        if (c.ProxyId >= 0) return;
        int id = _free.Count > 0 ? _free.Pop() : _slots.Count;
        // A reused id overwrites its null hole; a new id equals the current count, so appending
        // puts the collider at exactly that index.
        if (id == _slots.Count) _slots.Add(c); else _slots[id] = c;
        c.ProxyId = id;
        c.Body = c.GetComponentInParent<Rigidbody>();
        c.HasController = c is CharacterController;
        // The shape and bounds must be computed before they are filed in the grid below, and
        // filing them is what lets the stale flag be cleared.
        c.Refresh();
        c.HashStale = false;
        // Sync slices this array to the slot count, so it must cover the new id. With 64 entries,
        // id 64 grows it to max(65, 128) = 128.
        if (id >= _tracked.Length) Array.Resize(ref _tracked, System.Math.Max(id + 1, _tracked.Length * 2));
        var tr = c.WatchedTransform;
        // Recording the version that has just been filed keeps the next Sync from treating this
        // collider as moved.
        _tracked[id] = new Tracked { Transform = tr, Version = tr.Version };
        _grid.Set(id, c.Shape, c.WBounds, 1 << c.Owner!.Layer);
    }

    /// <summary>
    /// Writes the flag into the grid's copy of the shape, which is where queries read it, so no
    /// re-filing or Sync is needed. The reference check ignores a collider whose id does not refer
    /// to its own slot here.
    /// </summary>
    internal void TriggerChanged(Collider c)
    {
        if (c.ProxyId >= 0 && c.ProxyId < _slots.Count && ReferenceEquals(_slots[c.ProxyId], c)) _grid.SetTrigger(c.ProxyId, c.IsTrigger);
    }

    internal void Remove(Collider c)
    {
        int id = c.ProxyId;
        // The id alone is not proof of membership: the slot must hold this very collider, or
        // another one would be evicted. A second Remove stops here because the id is already -1.
        if (id < 0 || id >= _slots.Count || !ReferenceEquals(_slots[id], c)) return;
        _grid.Remove(id);
        _slots[id] = null;
        // Clears the transform so that Sync skips the slot; Sync relies on a non-null transform
        // implying a non-null collider.
        _tracked[id] = default;
        _free.Push(id);
        c.ProxyId = -1;
    }

    /// <summary>
    /// Raises the count that makes the next Sync refresh all filed colliders, whether or not their
    /// transforms moved.
    /// </summary>
    internal void ShapeEdited() => _edits++;

    /// <summary>
    /// Defers the parent Rigidbody lookups to the next Sync, so many changes before it cost one
    /// pass.
    /// </summary>
    internal void BodiesChanged() => _bodiesDirty = true;

    internal int SlotCount => _slots.Count;
    internal UniformGrid Grid => _grid;
    internal Collider? Slot(int id) => _slots[id];

    /// <summary>Brings cached shapes and buckets up to date with every move since the last query.</summary>
    internal void Sync()
    {
        // Handled ahead of the early return below, since a change of bodies need not alter any of
        // the counters tested there.
        if (_bodiesDirty)
        {
            _bodiesDirty = false;
            foreach (var c in _slots)
                if (c is not null) c.Body = c.GetComponentInParent<Rigidbody>();
        }
        int changes = Transform.WatchedChanges, layers = SceneObject.LayerChanges;
        // The cheap way out for repeated queries with nothing changed in between. The change
        // counts are static, so a change elsewhere can get past this test; the versions below then
        // show that nothing here moved.
        if (changes == _seenChanges && _edits == _seenEdits && layers == _seenLayerChanges) return;
        // A shape setting edited: every collider may have changed. A layer changed: every layer is read.
        // Otherwise only colliders whose transform has a new version are looked at.
        bool edited = _edits != _seenEdits, relayered = layers != _seenLayerChanges;
        _seenChanges = changes;
        _seenEdits = _edits;
        _seenLayerChanges = layers;
        // The spans look directly into the list and array, so nothing in this loop may add a
        // collider.
        var slots = CollectionsMarshal.AsSpan(_slots);
        var tracked = _tracked.AsSpan(0, slots.Length);
        for (int id = 0; id < slots.Length; id++)
        {
            ref var tk = ref tracked[id];
            var tr = tk.Transform;
            if (tr is null) continue;
            int version = tr.Version;
            // A version differing from the recorded one means the transform changed since it was
            // filed. If 7 is stored and the transform says 9, the shape is refreshed once, however
            // many moves lay between.
            bool moved = edited || version != tk.Version;
            if (!moved && !relayered) continue;
            var c = slots[id]!;
            tk.Version = version;
            // The grid keeps each proxy's layer bit so that masks reject before any collider is read.
            int layerBit = relayered ? 1 << c.Owner!.Layer : _grid.LayerBitOf(id);
            // Refresh reports whether the shape needs filing again, and the stale flag forces it
            // even if Refresh says no. If just the layer changed, Refresh is skipped and the
            // cached shape is filed under the new bit.
            if ((moved && (c.Refresh() | c.HashStale)) || layerBit != _grid.LayerBitOf(id))
            {
                c.HashStale = false;
                _grid.Set(id, c.Shape, c.WBounds, layerBit);
            }
        }
    }

    /// <summary>Every proxy whose bounds meet <paramref name="b"/>, whatever its layer, into <paramref name="output"/> (cleared first).</summary>
    internal void Candidates(in Bounds b, List<int> output)
    {
        // Does not call Sync, so the result reflects the grid as last brought up to date. The mask
        // -1 lets all layers through.
        output.Clear();
        int n = _grid.Query(b, -1, ref _candidates, _slots.Count);
        for (int i = 0; i < n; i++) output.Add(_candidates[i]);
    }

    /// <summary>
    /// The span must be made after the query, since the query may have replaced the array. It is
    /// overwritten by the next query, so callers finish with it first.
    /// </summary>
    private ReadOnlySpan<int> Candidates(in Bounds b, int mask)
    {
        int n = _grid.Query(b, mask, ref _candidates, _slots.Count);
        return new ReadOnlySpan<int>(_candidates, 0, n);
    }

    /// <summary>
    /// Adds a swept bounding sphere to the box test, so the grid can leave out cells and proxies
    /// that a long diagonal cast's box covers but its path does not come near.
    /// </summary>
    private ReadOnlySpan<int> Candidates(in Bounds b, int mask, in QueryShape q, Vector3 d, float max)
    {
        Vector3 centre;
        float radius;
        switch (q.Kind)
        {
            case QueryKind.Sphere: centre = q.P0; radius = q.Radius; break;
            // Encloses the capsule in a sphere about its midpoint: half the distance between the
            // points plus the radius. Points 2 apart with radius 0.5 give 1.5.
            case QueryKind.Capsule: centre = (q.P0 + q.P1) * 0.5f; radius = Vector3.Distance(q.P0, q.P1) * 0.5f + q.Radius; break;
            default: centre = q.Box.C; radius = q.Box.E.Length(); break;
        }
        // The length is capped so that an infinite cast stays finite in the sphere's arithmetic;
        // the exact tests still get the uncapped distance.
        var sweep = new SweptSphere(centre, d, MathF.Min(max, 1e7f), radius);
        int n = _grid.Query(b, mask, ref _candidates, _slots.Count, sweep);
        return new ReadOnlySpan<int>(_candidates, 0, n);
    }

    /// <summary>Stops contacts between two layers (and the reverse) or allows them again.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        // The cast to uint turns a negative layer into a huge number, so one comparison covers
        // both ends of the range.
        if ((uint)layer1 >= 32 || (uint)layer2 >= 32) throw new ArgumentOutOfRangeException(ignore ? nameof(layer1) : nameof(layer2), "a layer is 0..31");
        // Ignoring layers 3 and 5 clears bit 5 in entry 3 and bit 3 in entry 5; allowing them sets
        // both again.
        if (ignore) { _layerCollisionMasks[layer1] &= ~(1 << layer2); _layerCollisionMasks[layer2] &= ~(1 << layer1); }
        else { _layerCollisionMasks[layer1] |= 1 << layer2; _layerCollisionMasks[layer2] |= 1 << layer1; }
    }

    /// <summary>
    /// A layer outside 0..31 gives false here, where the setter throws.
    /// </summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 < 32 && (uint)layer2 < 32 && (_layerCollisionMasks[layer1] & (1 << layer2)) == 0;

    /// <summary>
    /// No range check: both layers must be 0..31, or the array access throws or the shift wraps
    /// round.
    /// </summary>
    internal bool LayersCollide(int a, int b) => (_layerCollisionMasks[a] & (1 << b)) != 0;

    // ---- filters ------------------------------------------------------------------------------------

    private bool HitTriggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    // The layer mask was applied by the grid, from the layer bits Sync keeps current; the trigger flag
    // comes from the grid's copy of the shape, so only an ignored owner needs the collider itself.
    private static bool Accept(in WorldShape s, Collider c, bool triggers, SceneObject? ignore) =>
        (triggers || !s.Trigger) && (ignore is null || !ReferenceEquals(c.Owner, ignore));

    // Equal distances go to the older collider, as in the sorted lists, so the answer never depends on where colliders sit in the grid.
    private static bool Better(float t, Collider c, float limit, Collider? best) =>
        best is null || t < limit || (t == limit && c.InstanceId < best.InstanceId);

    /// <summary>
    /// Makes the direction unit length so that distances come out in world units; maxDistance is
    /// not scaled, so (0,0,5) with 10 still reaches 10. A negative or NaN distance becomes 0. The
    /// result is false if there is no usable direction: rays then report no hit, while shape casts
    /// ignore the result and test the shape where it stands.
    /// </summary>
    private static bool Normalize(ref Vector3 direction, ref float maxDistance)
    {
        if (float.IsNaN(maxDistance) || maxDistance < 0f) maxDistance = 0f;
        float len = direction.Length();
        if (len < 1e-12f || float.IsNaN(len))
        {
            // No direction: only what the shape touches where it stands.
            direction = Vector3.UnitZ;
            // Zero length makes the substitute direction harmless, as nothing travels along it.
            maxDistance = 0f;
            return false;
        }
        direction /= len;
        return true;
    }

    private static Bounds Reach(Bounds swept)
    {
        // An unbounded cast still needs finite cell ranges; the hash then visits every proxy.
        var e = Vector3.Min(swept.Extents, new Vector3(1e7f));
        // The centre is clamped as well as the extents, and the extents are doubled because the
        // constructor takes a full size. An extent of infinity becomes 1e7, a size of 2e7.
        return new Bounds(Vector3.Clamp(swept.Center, new Vector3(-1e7f), new Vector3(1e7f)), e * 2f);
    }

    // ---- rays -------------------------------------------------------------------------------------

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        // The hit is set to default first, so a ray without direction leaves the caller a defined
        // value.
        if (!Normalize(ref direction, ref maxDistance)) return false;
        return RayCore(origin, direction, maxDistance, layerMask, HitTriggers(triggers), null, false, out hit);
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // Returns before touching the shared list, which would still hold the hits of an earlier
        // query.
        if (!Normalize(ref direction, ref maxDistance)) return [];
        RayCore(origin, direction, maxDistance, layerMask, HitTriggers(triggers), null, true, out _);
        return _hits.ToArray();
    }

    /// <summary>All hits of a ray into <paramref name="results"/>, nearest first; returns how many were written.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!Normalize(ref direction, ref maxDistance)) return 0;
        RayCore(origin, direction, maxDistance, layerMask, HitTriggers(triggers), null, true, out _);
        return CopyHits(results);
    }

    /// <summary>
    /// Shared by the three ray methods; the direction must already be normalised. With all set,
    /// hits go sorted into the shared list and best stays default; otherwise best holds the nearest
    /// hit and the list stays empty.
    /// </summary>
    private bool RayCore(Vector3 o, Vector3 d, float max, int mask, bool triggers, SceneObject? ignore, bool all, out RaycastHit best)
    {
        Sync();
        best = default;
        _hits.Clear();
        // The cap matters for axis-aligned rays: infinity times a zero component is NaN, which
        // would spoil the bounds.
        var swept = Bounds.FromMinMax(Vector3.Min(o, o + d * MathF.Min(max, 1e7f)), Vector3.Max(o, o + d * MathF.Min(max, 1e7f)));
        var candidates = Candidates(Reach(swept), mask, QueryShape.Sphere(o, 0f), d, max);
        float limit = max;
        bool any = false;
        foreach (int id in candidates)
        {
            var c = _slots[id];
            ref readonly var s = ref _grid.ShapeOf(id);
            if (c is null || !Accept(s, c, triggers, ignore)) continue;
            // When the nearest hit is wanted, the limit shrinks to the best distance so far, so
            // later colliders are tested against a shorter ray. Collecting all hits needs the full
            // length throughout.
            if (!Narrow.Ray(s, c, o, d, all ? max : limit, out float t, out var n)) continue;
            if (all) _hits.Add(new RaycastHit(c, t, o + d * t, n));
            else if (Better(t, c, limit, any ? best.Collider : null)) { best = new RaycastHit(c, t, o + d * t, n); limit = t; }
            any = true;
        }
        if (all && _hits.Count > 1) _hits.Sort(s_byDistance);
        return any;
    }

    // ---- shape casts ------------------------------------------------------------------------------

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // The result is ignored on purpose: without a direction the distance is now 0, and the
        // sweep becomes a test at the starting place.
        Normalize(ref direction, ref maxDistance);
        return SweepCore(QueryShape.Sphere(origin, radius), direction, maxDistance, layerMask, HitTriggers(triggers), null, false, out hit);
    }

    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        Normalize(ref direction, ref maxDistance);
        SweepCore(QueryShape.Sphere(origin, radius), direction, maxDistance, layerMask, HitTriggers(triggers), null, true, out _);
        return _hits.ToArray();
    }

    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        Normalize(ref direction, ref maxDistance);
        // Writes straight into the caller's buffer through the sphere-only path, leaving the
        // shared hit list alone.
        return SphereSweepInto(origin, radius, direction, maxDistance, layerMask, HitTriggers(triggers), results);
    }

    /// <summary>Casts a capsule whose cap spheres are centred at <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        Normalize(ref direction, ref maxDistance);
        return SweepCore(QueryShape.Capsule(point1, point2, radius), direction, maxDistance, layerMask, HitTriggers(triggers), null, false, out hit);
    }

    public RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        Normalize(ref direction, ref maxDistance);
        SweepCore(QueryShape.Capsule(point1, point2, radius), direction, maxDistance, layerMask, HitTriggers(triggers), null, true, out _);
        return _hits.ToArray();
    }

    public int CapsuleCastNonAlloc(Vector3 point1, Vector3 point2, float radius, Vector3 direction, Span<RaycastHit> results,
        float maxDistance = float.PositiveInfinity, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        Normalize(ref direction, ref maxDistance);
        return SweepInto(QueryShape.Capsule(point1, point2, radius), direction, maxDistance, layerMask, HitTriggers(triggers), results);
    }

    /// <summary>Casts a box of half size <paramref name="halfExtents"/> turned by <paramref name="orientation"/>.</summary>
    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        Normalize(ref direction, ref maxDistance);
        return SweepCore(QueryShape.OrientedBox(center, halfExtents, orientation), direction, maxDistance, layerMask, HitTriggers(triggers), null, false, out hit);
    }

    public RaycastHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        Normalize(ref direction, ref maxDistance);
        SweepCore(QueryShape.OrientedBox(center, halfExtents, orientation), direction, maxDistance, layerMask, HitTriggers(triggers), null, true, out _);
        return _hits.ToArray();
    }

    public int BoxCastNonAlloc(Vector3 center, Vector3 halfExtents, Vector3 direction, Span<RaycastHit> results, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        Normalize(ref direction, ref maxDistance);
        return SweepInto(QueryShape.OrientedBox(center, halfExtents, orientation), direction, maxDistance, layerMask, HitTriggers(triggers), results);
    }

    /// <summary>
    /// The sweep counterpart of RayCore, with the same contract for all and best and the same need
    /// for a normalised direction. The contact point comes from the narrow test, since a swept
    /// shape touches away from its centre line.
    /// </summary>
    internal bool SweepCore(in QueryShape q, Vector3 d, float max, int mask, bool triggers, SceneObject? ignore, bool all, out RaycastHit best)
    {
        Sync();
        best = default;
        _hits.Clear();
        var swept = q.SweptBounds(d * MathF.Min(max, 1e7f));
        var candidates = Candidates(Reach(swept), mask, q, d, max);
        float limit = max;
        bool any = false;
        foreach (int id in candidates)
        {
            var c = _slots[id];
            ref readonly var s = ref _grid.ShapeOf(id);
            if (c is null || !Accept(s, c, triggers, ignore)) continue;
            if (!Narrow.Sweep(q, d, all ? max : limit, s, c, out float t, out var p, out var n)) continue;
            if (all) _hits.Add(new RaycastHit(c, t, p, n));
            else if (Better(t, c, limit, any ? best.Collider : null)) { best = new RaycastHit(c, t, p, n); limit = t; }
            any = true;
        }
        if (all && _hits.Count > 1) _hits.Sort(s_byDistance);
        return any;
    }

    /// <summary>All hits of a sweep, nearest first, straight into the caller's buffer (the nearest ones when it is short).</summary>
    private int SweepInto(in QueryShape q, Vector3 d, float max, int mask, bool triggers, Span<RaycastHit> results)
    {
        Sync();
        var swept = q.SweptBounds(d * MathF.Min(max, 1e7f));
        int n = 0;
        var slots = CollectionsMarshal.AsSpan(_slots);
        foreach (int id in Candidates(Reach(swept), mask, q, d, max))
        {
            var c = slots[id];
            ref readonly var s = ref _grid.ShapeOf(id);
            if (c is null || !Accept(s, c, triggers, null)) continue;
            // Tests against the full distance, not the nearest so far, because farther hits may
            // still fill the buffer.
            if (!Narrow.Sweep(q, d, max, s, c, out float t, out var p, out var nrm)) continue;
            Insert(results, ref n, new RaycastHit(c, t, p, nrm));
        }
        return n;
    }

    /// <summary>
    /// <see cref="SweepInto"/> for a sphere, the cast bullets make by the thousand a frame: the same
    /// candidates and exact tests, without a query shape to carry through them.
    /// </summary>
    [SkipLocalsInit]
    private int SphereSweepInto(Vector3 o, float r, Vector3 d, float max, int mask, bool triggers, Span<RaycastHit> results)
    {
        Sync();
        float reach = MathF.Min(max, 1e7f);
        // The sphere's swept bounds as its query shape gives them, without building one.
        var rr = new Vector3(r);
        // For radius 0.5 at the origin, direction +Z and distance 10, the box runs from (-0.5,
        // -0.5, -0.5) to (0.5, 0.5, 10.5).
        var delta = d * reach;
        Vector3 lo = o - rr, hi = o + rr;
        var swept = Bounds.FromMinMax(Vector3.Min(lo, lo + delta), Vector3.Max(hi, hi + delta));
        int count = _grid.Query(Reach(swept), mask, ref _candidates, _slots.Count, new SweptSphere(o, d, reach, r));
        var ids = new ReadOnlySpan<int>(_candidates, 0, count);
        var slots = CollectionsMarshal.AsSpan(_slots);
        int n = 0;
        foreach (int id in ids)
        {
            // The shape comes from the grid's packed copy; the collider is only carried into the hit.
            ref readonly var s = ref _grid.ShapeOf(id);
            // Checked on the grid's copy before the collider is fetched. No owner is ignored on
            // this path, so the trigger flag is the whole filter.
            if (!triggers && s.Trigger) continue;
            var c = slots[id];
            if (c is null || !Narrow.SphereSweep(o, r, d, max, s, c, out float t, out var p, out var nrm)) continue;
            Insert(results, ref n, new RaycastHit(c, t, p, nrm));
        }
        return n;
    }

    /// <summary>
    /// The same order as the sorted lists, so a short buffer holds the first entries the full list
    /// would have.
    /// </summary>
    private static bool Nearer(in RaycastHit a, in RaycastHit b) =>
        a.Distance < b.Distance || (a.Distance == b.Distance && a.Collider.InstanceId < b.Collider.InstanceId);

    /// <summary>
    /// One step of an insertion sort into a buffer of fixed size; the first n entries are in order
    /// before and after.
    /// </summary>
    [SkipLocalsInit]
    private static void Insert(Span<RaycastHit> results, ref int n, in RaycastHit h)
    {
        if (results.Length == 0) return;
        int pos;
        if (n == results.Length)
        {
            // The buffer is full: a hit no nearer than the last entry is dropped, otherwise it
            // replaces that entry. With 1, 4, 6 stored in three places, a hit at 3 pushes out 6
            // and leaves 1, 3, 4.
            if (!Nearer(h, results[n - 1])) return;
            pos = n - 1;
        }
        else pos = n++;
        while (pos > 0 && Nearer(h, results[pos - 1])) { results[pos] = results[pos - 1]; pos--; }
        results[pos] = h;
    }

    private int CopyHits(Span<RaycastHit> results)
    {
        int n = System.Math.Min(results.Length, _hits.Count);
        for (int i = 0; i < n; i++) results[i] = _hits[i];
        return n;
    }

    // ---- overlaps -----------------------------------------------------------------------------------

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        OverlapCore(QueryShape.Sphere(center, radius), layerMask, HitTriggers(triggers), null, false);
        return _overlaps.ToArray();
    }

    public int OverlapSphereNonAlloc(Vector3 center, float radius, Span<Collider> results, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        OverlapCore(QueryShape.Sphere(center, radius), layerMask, HitTriggers(triggers), null, false);
        return CopyOverlaps(results);
    }

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        OverlapCore(QueryShape.OrientedBox(center, halfExtents, orientation), layerMask, HitTriggers(triggers), null, false);
        return _overlaps.ToArray();
    }

    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Span<Collider> results, Quaternion orientation, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        OverlapCore(QueryShape.OrientedBox(center, halfExtents, orientation), layerMask, HitTriggers(triggers), null, false);
        return CopyOverlaps(results);
    }

    public Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        OverlapCore(QueryShape.Capsule(point0, point1, radius), layerMask, HitTriggers(triggers), null, false);
        return _overlaps.ToArray();
    }

    public int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Span<Collider> results, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        OverlapCore(QueryShape.Capsule(point0, point1, radius), layerMask, HitTriggers(triggers), null, false);
        return CopyOverlaps(results);
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        OverlapCore(QueryShape.Sphere(center, radius), layerMask, HitTriggers(triggers), null, true);

    public bool CheckCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        OverlapCore(QueryShape.Capsule(point0, point1, radius), layerMask, HitTriggers(triggers), null, true);

    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        OverlapCore(QueryShape.OrientedBox(center, halfExtents, orientation), layerMask, HitTriggers(triggers), null, true);

    /// <summary>
    /// Fills the shared overlap list and tells whether anything was touched. With firstOnly it
    /// stops at the first overlap in grid order, leaving that single collider in the list, which is
    /// enough for the Check methods.
    /// </summary>
    internal bool OverlapCore(in QueryShape q, int mask, bool triggers, SceneObject? ignore, bool firstOnly)
    {
        Sync();
        _overlaps.Clear();
        // A zero movement gives the bounds of the shape at rest.
        var b = q.SweptBounds(Vector3.Zero);
        foreach (int id in Candidates(Reach(b), mask))
        {
            var c = _slots[id];
            ref readonly var s = ref _grid.ShapeOf(id);
            if (c is null || !Accept(s, c, triggers, ignore)) continue;
            if (!Narrow.Overlap(q, s, c)) continue;
            _overlaps.Add(c);
            if (firstOnly) return true;
        }
        // Overlaps have no distance to order by, so the instance id keeps the result independent
        // of the grid's visiting order.
        _overlaps.Sort(static (x, y) => x.InstanceId.CompareTo(y.InstanceId));
        return _overlaps.Count > 0;
    }

    /// <summary>
    /// The live list, not a copy: the next overlap query clears it.
    /// </summary>
    internal List<Collider> LastOverlaps => _overlaps;

    private int CopyOverlaps(Span<Collider> results)
    {
        // When the buffer is short, the colliders with the lowest instance ids are kept, as the
        // list is sorted.
        int n = System.Math.Min(results.Length, _overlaps.Count);
        for (int i = 0; i < n; i++) results[i] = _overlaps[i];
        return n;
    }

    /// <summary>The point of <paramref name="collider"/> nearest to <paramref name="point"/>; the point itself when inside.</summary>
    public static Vector3 ClosestPoint(Vector3 point, Collider collider)
    {
        // Needs no world and runs no Sync; the collider works out the answer itself.
        ArgumentNullException.ThrowIfNull(collider);
        return collider.ClosestPoint(point);
    }
}
