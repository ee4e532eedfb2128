using System.Numerics;
using Engine.Core;
using Engine.Physics;

/// <summary>
/// A bullet's shape queries: sweeps its shape through the physics world, resolves the colliders the shape
/// already overlaps at the start with a fix cast, and returns the hits ordered along the sweep.
/// </summary>
public class PhysicsCheck
{
    /// <summary>Length of the fix cast, and the offset added to every swept hit's distance.</summary>
    public static readonly float fixDistance = 1000f;
    /// <summary>Layer an overlapped collider is moved to while its fix cast runs.</summary>
    public static readonly int FixLayer = GameDefine.LayerInvalid;
    public static readonly int FixMask = 1 << (FixLayer & 31);

    private static readonly Comparison<PackHitInfoData> s_compare = CompareExact;
    private static readonly Comparison<PackHitInfoData> s_byOrder = static (a, b) => a.Order.CompareTo(b.Order);
    private static readonly HashSet<Collider> s_noColliders = new();
    private const int HitBufferSize = 64;
    [ThreadStatic] private static RaycastHit[]? s_hitBuffer;

    public Vector3 TempPos1;
    public Vector3 TempPos2;
    /// <summary>Sort order per layer: 1 for the character layers; layers not present count as 0.</summary>
    public Dictionary<int, int> CollisionLayerOrder = new();

    public PhysicsCheck()
    {
        CollisionLayerOrder[GameDefine.LayerEnemy] = 1;
        CollisionLayerOrder[GameDefine.LayerPlayerDefault] = 1;
        CollisionLayerOrder[GameDefine.LayerPlayerFloating] = 1;
        CollisionLayerOrder[GameDefine.LayerPlayerThrough] = 1;
        CollisionLayerOrder[GameDefine.LayerPlayerSoul] = 1;
    }

    /// <summary>Whether the shape swept from <paramref name="origin"/> touches a collider in <paramref name="mask"/>; the first contact.</summary>
    public virtual bool Cast(Vector3 origin, Vector3 direction, float distance, int mask, Transform? transform, out RaycastHit hitInfo)
    {
        Log.Info("PhysicsCheck:Cast:::: is unKnow shape type");
        hitInfo = default;
        return false;
    }

    /// <summary>Every hit of the sweep, or none.</summary>
    public virtual RaycastHit[]? CastAll(Vector3 origin, Vector3 direction, float distance, int mask, Transform? transform)
    {
        Log.Info("PhysicsCheck:CastAll:::: is unKnow shape type");
        return null;
    }

    /// <summary>
    /// The hits of the sweep written into <paramref name="results"/>; how many. A shape without a caller-buffer
    /// cast copies its <see cref="CastAll"/>. A count equal to the buffer's length may mean hits were left out.
    /// </summary>
    protected virtual int CastAllNonAlloc(Vector3 origin, Vector3 direction, float distance, int mask, Transform? transform, RaycastHit[] results) =>
        CopyHits(CastAll(origin, direction, distance, mask, transform), results);

    /// <summary>Copies what fits of <paramref name="hits"/> into <paramref name="results"/>; how many (the length when some did not fit).</summary>
    protected static int CopyHits(RaycastHit[]? hits, RaycastHit[] results)
    {
        if (hits is null) return 0;
        int n = System.Math.Min(hits.Length, results.Length);
        Array.Copy(hits, results, n);
        return n;
    }

    /// <summary>The colliders the shape overlaps at <paramref name="origin"/>, or none.</summary>
    public virtual Collider[]? Overlap(Vector3 origin, Vector3 direction, int mask, Transform? transform)
    {
        Log.Info("PhysicsCheck:CastAll:::: is unKnow shape type");
        return null;
    }

    /// <summary>
    /// The hits of the sweep ordered along it (walls before characters at equal distance), or none.
    /// Colliders the shape overlaps at the start are resolved by a fix cast that starts far behind the origin.
    /// </summary>
    public List<PackHitInfoData>? CheckAllHits(Vector3 origin, Vector3 direction, float distance, int mask, Transform? transform,
        out Vector3 rDirection, bool ignoreOverlap, bool ignoreBehind, HashSet<Collider>? ignoreColliders)
    {
        var list = new List<PackHitInfoData>();
        return CollectHits(origin, direction, distance, mask, transform, out rDirection, ignoreOverlap, ignoreBehind, ignoreColliders, list)
            ? list : null;
    }

    /// <summary>
    /// <see cref="CheckAllHits"/> into <paramref name="list"/>, which is cleared first, so that a caller sweeping
    /// every frame can keep one list; false (and the list empty) when nothing was hit.
    /// </summary>
    public bool CollectHits(Vector3 origin, Vector3 direction, float distance, int mask, Transform? transform,
        out Vector3 rDirection, bool ignoreOverlap, bool ignoreBehind, HashSet<Collider>? ignoreColliders, List<PackHitInfoData> list) =>
        CollectHits(origin, direction, distance, mask, transform, out rDirection, ignoreOverlap, ignoreBehind, ignoreColliders, list, null);

    /// <summary>
    /// <see cref="CollectHits(Vector3, Vector3, float, int, Transform?, out Vector3, bool, bool, HashSet{Collider}?, List{PackHitInfoData})"/>
    /// with its records taken from <paramref name="spareRecords"/> while it has any: a caller that sweeps every
    /// frame hands the records back there once it is done with them, so a hit makes no new record. Host-side
    /// only: scripts have no use for a pool of records.
    /// </summary>
    internal bool CollectHits(Vector3 origin, Vector3 direction, float distance, int mask, Transform? transform,
        out Vector3 rDirection, bool ignoreOverlap, bool ignoreBehind, HashSet<Collider>? ignoreColliders, List<PackHitInfoData> list,
        Stack<PackHitInfoData>? spareRecords)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        rDirection = direction;
        // Bullets sweep every frame: the hits go into one buffer, reused, instead of a new array per sweep. It is
        // read to the end before anything below can call out, so nested sweeps never share it. A full buffer
        // may have dropped hits: then the sweep is asked again for all of them.
        var buffer = s_hitBuffer ??= new RaycastHit[HitBufferSize];
        int count = CastAllNonAlloc(origin, direction, distance, mask, transform, buffer);
        RaycastHit[]? all = null;
        if (count >= buffer.Length)
        {
            all = CastAll(origin, direction, distance, mask, transform);
            count = all?.Length ?? 0;
        }
        if (count == 0) return false;
        ignoreColliders ??= s_noColliders;

        Vector3 back = GameDefine.Vector3Null;
        bool backSet = false;
        for (int h = 0; h < count; h++)
        {
            var hit = all is null ? buffer[h] : all[h];
            if (ignoreColliders.Contains(hit.Collider)) continue;
            if (hit.Distance > 0f)
            {
                list.Add(PackHitInfo(spareRecords, origin, direction, hit, fixDistance, hit.Point, hit.Normal));
                continue;
            }
            if (ignoreOverlap || (ignoreBehind && !ColliderIsNotBehind(origin, direction, hit.Collider))) continue;
            if (!backSet)
            {
                back = origin - direction * (fixDistance * 0.8f);
                backSet = true;
            }
            if (!FixCast(hit.Collider, back, direction, transform, out var fixHit, out int layer))
            {
                Log.Warning(string.Format("PhysicsCheck:CheckAllHits::Bullet is overlap with collider but not hit in fix cast: {0} name:{1}",
                    layer, hit.Collider.SceneObject.Name));
                continue;
            }
            var toContact = fixHit.Point - origin;
            if (toContact.X * direction.X + toContact.Z * direction.Z >= 0f)
                list.Add(PackHitInfo(spareRecords, origin, direction, hit, fixHit.Distance, fixHit.Point, fixHit.Normal));
            else
                // The shape first touched it behind the origin: the bullet is inside it or has partly
                // passed it. Whether it lies behind was judged above on the collider as a whole, so a
                // point-blank shot from inside an enemy still hits it; the origin stands in for the point.
                list.Add(PackHitInfo(spareRecords, origin, direction, hit, fixHit.Distance, origin, fixHit.Normal));
        }
        if (list.Count == 0) return false;
        SortAlongSweep(list);
        return true;
    }

    // Only the overlapped collider sits on the fix layer while this runs, so the cast finds where the
    // shape, coming from far behind, first touches that one collider.
    private bool FixCast(Collider collider, Vector3 back, Vector3 direction, Transform? transform, out RaycastHit fixHit, out int layer)
    {
        var obj = collider.SceneObject;
        layer = obj.Layer;
        obj.Layer = FixLayer;
        try
        {
            return Cast(back, direction, fixDistance, FixMask, transform, out fixHit);
        }
        finally
        {
            obj.Layer = layer;
        }
    }

    /// <summary>Whether any collider is hit by the sweep or, unless <paramref name="ignoreOverlap"/>, overlapped at the start.</summary>
    public bool IsAnyHitCast(Vector3 origin, Vector3 direction, float distance, int mask, Transform? transform, out RaycastHit hitInfo,
        bool ignoreOverlap, bool ignoreBehind, HashSet<Collider>? ignoreColliders)
    {
        bool hit = Cast(origin, direction, distance, mask, transform, out hitInfo);
        if (hit || ignoreOverlap) return hit;
        var overlaps = Overlap(origin, direction, mask, transform);
        if (overlaps is null) return false;
        ignoreColliders ??= s_noColliders;
        foreach (var c in overlaps)
        {
            if (ignoreColliders.Contains(c)) continue;
            if (ignoreBehind && !ColliderIsNotBehind(origin, direction, c)) continue;
            return true;
        }
        return false;
    }

    public PackHitInfoData PackHitInfo(Vector3 origin, Vector3 direction, RaycastHit hitInfo, float fixDist, Vector3 point, Vector3 normal) =>
        PackHitInfo(null, origin, direction, hitInfo, fixDist, point, normal);

    private PackHitInfoData PackHitInfo(Stack<PackHitInfoData>? spareRecords, Vector3 origin, Vector3 direction, RaycastHit hitInfo,
        float fixDist, Vector3 point, Vector3 normal)
    {
        int layer = hitInfo.Collider.SceneObject.Layer;
        var record = spareRecords is not null && spareRecords.Count > 0 ? spareRecords.Pop() : new PackHitInfoData();
        record.Collider = hitInfo.Collider;
        record.Layer = layer;
        record.Order = CollisionLayerOrder.TryGetValue(layer, out int order) ? order : 0;
        record.Point = point;
        record.Distance = hitInfo.Distance + fixDist;
        record.TargetPoint = hitInfo.Distance > 0f ? origin + direction * hitInfo.Distance : origin;
        record.Normal = new Vector3(normal.X, 0f, normal.Z).SetNormalize();
        return record;
    }

    /// <summary>
    /// Ascending distance; within <see cref="SameDistance"/> the lower layer order (walls) comes first, and
    /// records of equal order compare equal. A window is not transitive, so sorting never uses this
    /// directly: see <see cref="SortAlongSweep"/>.
    /// </summary>
    public static int CompareToPackHitInfo(PackHitInfoData a, PackHitInfoData b)
    {
        if (ReferenceEquals(a, b)) return 0;
        if (MathF.Abs(a.Distance - b.Distance) <= SameDistance) return a.Order.CompareTo(b.Order);
        return a.Distance.CompareTo(b.Distance);
    }

    /// <summary>Distances this close count as one contact, ordered by layer order.</summary>
    public const float SameDistance = 0.0001f;

    // Exact (distance, order) is a total order, so the sort is well defined for any number of hits; then
    // each run of hits within SameDistance of the run's first is ordered walls first. Both passes are
    // stable, so hits that compare equal keep the order the engine reported them in. For hits without
    // chains of near distances this is exactly the order CompareToPackHitInfo describes.
    internal static void SortAlongSweep(List<PackHitInfoData> list)
    {
        InsertionSort(list, 0, list.Count, s_compare);
        for (int start = 0; start < list.Count;)
        {
            int end = start + 1;
            while (end < list.Count && list[end].Distance - list[start].Distance <= SameDistance) end++;
            if (end - start > 1) InsertionSort(list, start, end, s_byOrder);
            start = end;
        }
    }

    // Stable, and a bullet's sweep reports a handful of hits, where this beats the general sort.
    private static void InsertionSort(List<PackHitInfoData> list, int start, int end, Comparison<PackHitInfoData> compare)
    {
        for (int i = start + 1; i < end; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= start && compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private static int CompareExact(PackHitInfoData a, PackHitInfoData b)
    {
        int byDistance = a.Distance.CompareTo(b.Distance);
        return byDistance != 0 ? byDistance : a.Order.CompareTo(b.Order);
    }

    /// <summary>Whether the horizontal angle between the two vectors is within the angle whose cosine is <paramref name="cos"/>.</summary>
    public bool CheckDotWithCos(Vector3 point1, Vector3 point2, float cos)
    {
        var a = new Vector3(point1.X, 0f, point1.Z).SetNormalize();
        var b = new Vector3(point2.X, 0f, point2.Z).SetNormalize();
        return cos <= Vector3.Dot(a, b);
    }

    /// <summary>Whether the collider's closest point to <paramref name="origin"/> is not behind it along <paramref name="direction"/>.</summary>
    public bool ColliderIsNotBehind(Vector3 origin, Vector3 direction, Collider collider)
    {
        var c = Physics.ClosestPoint(origin, collider);
        return direction.X * (c.X - origin.X) + direction.Z * (c.Z - origin.Z) >= 0f;
    }

    public bool IsAcute(Vector3 point1, Vector3 point2) => point1.X * point2.X + point1.Z * point2.Z >= 0f;
}
