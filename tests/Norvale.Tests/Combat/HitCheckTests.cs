/*
 * Exercises the hit checks that sweep a bullet's shape through the scene and return sorted hit
 * records. Most tests create a fresh World, place sphere and box colliders, get a check from the
 * shape factory and compare the hits with distances worked out by hand. Swept hits carry 1000 plus
 * the travel distance, while colliders already overlapped at the start are resolved by a second
 * "fix" cast and carry values near 800, which puts them first. Within a small distance window,
 * walls (order 0) precede characters (order 1). The remaining tests cover the sorting alone, the
 * special rules of each shape, the reuse of records, and the log lines for failed checks.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Math;

namespace Norvale.Tests.Combat;

[Collection(WorldCollection.Name)]
public class HitCheckTests
{
    private static readonly int Enemy = GameDefine.LayerEnemy;
    private const int Wall = 0;
    /// <summary>
    /// Sweeps see only the layers whose bits are set here: bit 0 for walls and the enemy layer's
    /// own bit.
    /// </summary>
    private static readonly int Mask = (1 << Wall) | (1 << GameDefine.LayerEnemy);
    /// <summary>
    /// At height 0.5 a sphere of radius 0.5 spans heights 0 to 1, level with the colliders placed
    /// below.
    /// </summary>
    private static readonly Vector3 Origin = new(0f, 0.5f, 0f);

    private static SceneObject Sphere(string name, Vector3 at, float radius, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = radius;
        return o;
    }

    /// <summary>
    /// Takes two opposite corners. The collider gets the full edge lengths, max - min, while the
    /// box check made by the factory takes half lengths, so the same numbers describe a box twice
    /// as large there.
    /// </summary>
    private static SceneObject Box(string name, Vector3 min, Vector3 max, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = (min + max) * 0.5f;
        o.AddComponent<BoxCollider>().Size = max - min;
        return o;
    }

    /// <summary>
    /// The radius travels in X. Code 0 is a known shape, so the factory's null result for unknown
    /// codes cannot occur here.
    /// </summary>
    private static PhysicsCheck SphereCheck(float radius) => BattleUtils.GEtBulletPhysicsCHeckByType(0, new Vector3(radius, 0, 0))!;

    [Fact]
    public void SweptHitsSortAlongTheSweepOffsetByTheFixDistance()
    {
        _ = new World();
        Box("wall", new Vector3(-2, 0, 5), new Vector3(2, 2, 6), Wall);
        Sphere("enemy", new Vector3(0, 0.5f, 3), 0.5f, Enemy);
        // Five units to the side, well outside the swept radius, so it must be missing from the
        // result.
        Sphere("elsewhere", new Vector3(5, 0.5f, 3), 0.5f, Enemy);

        var hits = SphereCheck(0.5f).CheckAllHits(Origin, Vector3.UnitZ, 10f, Mask, null, out var dir, false, true, null)!;

        Assert.Equal(Vector3.UnitZ, dir);
        Assert.Equal(["enemy", "wall"], hits.Select(h => h.Collider.SceneObject.Name));
        // The enemy's centre is at 3 and both radii are 0.5, so the spheres touch after 2 units:
        // 1000 + 2. The wall's face at 5 is reached after 5 - 0.5 = 4.5.
        Assert.Equal(1002f, hits[0].Distance, 3);
        Assert.Equal(1004.5f, hits[1].Distance, 3);
        Assert.Equal(1, hits[0].Order);
        Assert.Equal(0, hits[1].Order);
        Assert.Equal(Enemy, hits[0].Layer);
        // TargetPoint is the centre of the bullet's shape at the moment of contact, z = 2; Point
        // is the contact on the enemy's surface, half a unit further on.
        Assert.True(Vector3.Distance(new Vector3(0, 0.5f, 2), hits[0].TargetPoint) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(0, 0.5f, 2.5f), hits[0].Point) < 1e-3f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hits[1].Normal) < 1e-4f);
        // With nothing in the way the result is null, not an empty list, so callers must test for
        // null.
        Assert.Null(SphereCheck(0.5f).CheckAllHits(Origin, -Vector3.UnitZ, 10f, Mask, null, out _, false, true, null));
    }

    // A bullet sweeps every frame, mostly through targets it already hit and ignores: such a sweep makes no garbage.
    [Theory]
    [InlineData(0)] // sphere
    [InlineData(1)] // box
    [InlineData(3)] // capsule
    public void ASweepWhoseHitsAreAllIgnoredAllocatesNothing(int shape)
    {
        _ = new World();
        var ignored = new HashSet<Collider>();
        for (int i = 0; i < 5; i++)
            ignored.Add(Sphere("enemy" + i, new Vector3(0, 0.5f, 2 + i), 0.4f, Enemy).GetComponent<SphereCollider>()!);
        var check = BattleUtils.GEtBulletPhysicsCHeckByType(shape, new Vector3(0.3f, 0.3f, 0.3f))!;
        var list = new List<PackHitInfoData>();
        // Runs once before the counter is read, so that one-time costs such as growing a buffer
        // are not charged to the measured sweeps.
        Assert.False(check.CollectHits(Origin, Vector3.UnitZ, 10f, Mask, null, out _, false, true, ignored, list));
        // The counter covers this thread only, so work on other threads cannot disturb the result.
        // Over 100 sweeps even one small object per sweep would show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) check.CollectHits(Origin, Vector3.UnitZ, 10f, Mask, null, out _, false, true, ignored, list);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Emptying the set shows that the sweep really reaches all five enemies. Without this, a
        // sweep that found nothing would pass the allocation check too.
        ignored.Clear();
        Assert.True(check.CollectHits(Origin, Vector3.UnitZ, 10f, Mask, null, out _, false, true, ignored, list));
        Assert.Equal(5, list.Count);
    }

    // A bullet inside a crowd hits something on most sweeps: with its records handed back, each hit reuses one.
    [Theory]
    [InlineData(0)] // sphere
    [InlineData(1)] // box
    [InlineData(3)] // capsule
    public void ASweepThatHitsReusesTheSpareRecordsAndAllocatesNothing(int shape)
    {
        _ = new World();
        Box("wall", new Vector3(-2, 0, 8), new Vector3(2, 2, 9), Wall);
        for (int i = 0; i < 4; i++) Sphere("enemy" + i, new Vector3(0, 0.5f, 2 + i), 0.4f, Enemy);
        // One enemy overlapped at the start goes through the fix cast.
        Sphere("inside", new Vector3(0, 0.5f, 0.2f), 0.4f, Enemy);
        var check = BattleUtils.GEtBulletPhysicsCHeckByType(shape, new Vector3(0.3f, 0.3f, 0.3f))!;
        // A separate run without spare records supplies the reference for the comparison at the
        // end.
        var expected = check.CheckAllHits(Origin, Vector3.UnitZ, 10f, Mask, null, out _, false, true, null)!;
        var list = new List<PackHitInfoData>();
        var spare = new Stack<PackHitInfoData>();
        void Sweep()
        {
            Assert.True(check.CollectHits(Origin, Vector3.UnitZ, 10f, Mask, null, out _, false, true, null, list, spare));
            // The records go back to the stack while the list still refers to them. That works
            // only because CollectHits starts the list afresh on each call; the caller must not
            // read old list entries after the next sweep.
            foreach (var record in list) spare.Push(record);
        }
        // The first sweep finds the stack empty, so records have to be created and the stack's
        // array grows. From the second on, each hit can take a returned record.
        Sweep();
        Sweep();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Sweep();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        spare.Clear();
        var own = new Stack<PackHitInfoData>();
        // Eight records filled with wrong values. Any field that CollectHits failed to overwrite
        // would differ from the reference below.
        for (int i = 0; i < 8; i++) own.Push(new PackHitInfoData { Distance = -1f, Order = 7, Layer = 99 });
        Assert.True(check.CollectHits(Origin, Vector3.UnitZ, 10f, Mask, null, out _, false, true, null, list, own));
        // Four enemies in a row, the wall and the overlapped enemy make six hits, so two of the
        // eight spares must remain.
        Assert.Equal(6, expected.Count);
        Assert.Equal(expected.Count, list.Count);
        Assert.Equal(8 - expected.Count, own.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.Same(expected[i].Collider, list[i].Collider);
            // Compared without tolerance: the same sweep is repeated, so reused records must hold
            // exactly the same numbers as new ones.
            Assert.Equal(expected[i].Distance, list[i].Distance);
            Assert.Equal(expected[i].Order, list[i].Order);
            Assert.Equal(expected[i].Layer, list[i].Layer);
            Assert.Equal(expected[i].Point, list[i].Point);
            Assert.Equal(expected[i].Normal, list[i].Normal);
            Assert.Equal(expected[i].TargetPoint, list[i].TargetPoint);
        }
    }

    [Fact]
    public void AtEqualDistanceWallsComeBeforeCharacters()
    {
        _ = new World();
        // Both faces at z = 3 across the sweep's centre line; the enemy is made first so the engine lists it first.
        Box("enemy", new Vector3(-0.05f, 0, 3), new Vector3(1, 1, 4), Enemy);
        // The two boxes share the strip from x = -0.05 to 0.05, which contains the sweep's centre
        // line. The front of the sphere therefore meets both faces after 2.5 units, and only the
        // order can separate them.
        Box("wall", new Vector3(-1, 0, 3), new Vector3(0.05f, 1, 4), Wall);

        var hits = SphereCheck(0.5f).CheckAllHits(Origin, Vector3.UnitZ, 10f, Mask, null, out _, false, true, null)!;

        Assert.Equal(["wall", "enemy"], hits.Select(h => h.Collider.SceneObject.Name));
        Assert.Equal(hits[0].Distance, hits[1].Distance, 4);
        // Checked in both directions, since a sort needs the two answers to be opposite.
        Assert.Equal(-1, PhysicsCheck.CompareToPackHitInfo(hits[0], hits[1]));
        Assert.Equal(1, PhysicsCheck.CompareToPackHitInfo(hits[1], hits[0]));
    }

    /// <summary>
    /// The sort distance is 800 plus the signed travel to contact, centre - 1. For a centre at 0.6
    /// that is 800 - 0.4 = 799.6, and the near surface lies at 0.6 - 0.5 = 0.1. For a centre at 0.3
    /// the surface would be at -0.2, behind the bullet, so the origin is reported instead.
    /// </summary>
    public static TheoryData<float, float, bool, string?, float, float> Overlaps => new()
    {
        // enemy centre z, sweep distance, ignore behind → expected name, sort distance, point z
        { 0.6f, 10f, true, "enemy", 799.6f, 0.1f },      // ahead: the fix contact point is kept
        { 0.6f, 0f, true, "enemy", 799.6f, 0.1f },       // a bullet that did not move still sees it
        { -0.6f, 10f, true, null, 0f, 0f },              // behind: dropped
        { -0.6f, 10f, false, "enemy", 798.4f, 0f },      // behind, kept: the origin stands in for the point
        { 0.3f, 10f, true, "enemy", 799.3f, 0f },        // point-blank, the centre 0.2 inside: hit at the origin
        { 0.1f, 10f, true, "enemy", 799.1f, 0f },        // 0.4 inside
        { 0.3f, 0f, true, "enemy", 799.3f, 0f },
        { 0.3f, 10f, false, "enemy", 799.3f, 0f },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void OverlapAtTheStartIsResolvedByTheFixCast(float enemyZ, float distance, bool ignoreBehind, string? name, float sortDistance, float pointZ)
    {
        _ = new World();
        var enemy = Sphere("enemy", new Vector3(0, 0.5f, enemyZ), 0.5f, Enemy);
        Box("wall", new Vector3(-2, 0, 5), new Vector3(2, 2, 6), Wall);

        var hits = SphereCheck(0.5f).CheckAllHits(Origin, Vector3.UnitZ, distance, Mask, null, out _, false, ignoreBehind, null);

        Assert.Equal(Enemy, enemy.Layer);                 // the fix layer is never left behind
        // In the dropped case the wall ahead is still hit, so the list itself is not null and has
        // to be searched for the enemy.
        var first = hits?.FirstOrDefault(h => h.Collider.SceneObject == enemy);
        if (name is null) { Assert.Null(first); return; }
        Assert.NotNull(first);
        Assert.Same(first, hits![0]);                     // overlaps sort before every swept hit
        Assert.Equal(sortDistance, first.Distance, 2);
        // The bullet has not moved when it overlaps something, so its own position is the target
        // point, unlike a swept hit, which gives the position at contact.
        Assert.Equal(Origin, first.TargetPoint);
        Assert.Equal(pointZ, first.Point.Z, 3);
        Assert.Equal(Enemy, first.Layer);
    }

    // An overlapped enemy is judged relative to the bullet, wherever the bullet is and whichever way it flies.
    public static TheoryData<Vector3, Vector3, float, bool, float> OverlapsAnywhere => new()
    {
        // bullet position, direction, enemy centre along the direction → kept, contact point along the direction
        { new Vector3(10, 0.5f, 20), Vector3.UnitZ, 0.6f, true, 0.1f },
        { new Vector3(-7, 0.5f, -30), Vector3.UnitZ, 0.6f, true, 0.1f },
        { new Vector3(-7, 0.5f, -30), -Vector3.UnitX, 0.6f, true, 0.1f },
        { new Vector3(40, 0.5f, -12), Vector3.Normalize(new Vector3(-1, 0, 1)), 0.6f, true, 0.1f },
        { new Vector3(-7, 0.5f, -30), -Vector3.UnitX, 0.3f, true, 0f },       // point-blank: the origin is the point
        { new Vector3(40, 0.5f, -12), Vector3.Normalize(new Vector3(-1, 0, 1)), 0.1f, true, 0f },
        { new Vector3(10, 0.5f, 20), Vector3.UnitZ, -0.6f, false, 0f },      // behind it
        { new Vector3(-7, 0.5f, -30), -Vector3.UnitX, -0.6f, false, 0f },
    };

    /// <summary>
    /// There is no wall in this scene, so a dropped enemy leaves nothing and the whole result is
    /// null.
    /// </summary>
    [Theory]
    [MemberData(nameof(OverlapsAnywhere))]
    public void OverlapsAreJudgedFromTheBulletWhereverItIs(Vector3 at, Vector3 direction, float along, bool kept, float pointAlong)
    {
        _ = new World();
        var enemy = Sphere("enemy", at + direction * along, 0.5f, Enemy);

        var hits = SphereCheck(0.5f).CheckAllHits(at, direction, 10f, Mask, null, out _, false, true, null);

        if (!kept) { Assert.Null(hits); return; }
        var hit = Assert.Single(hits!);
        Assert.Same(enemy, hit.Collider.SceneObject);
        // The same formula as for a bullet near the world origin: with the enemy 0.6 along the
        // flight the value is 799.6 at any position and heading. A value computed from world
        // coordinates would fail in these rows.
        Assert.Equal(800f + along - 1f, hit.Distance, 2);
        Assert.True(Vector3.Distance(at + direction * pointAlong, hit.Point) < 1e-3f, $"point {hit.Point}");
        Assert.Equal(at, hit.TargetPoint);
    }

    [Fact]
    public void ManyHitsAtOneDistanceSortWallsFirst()
    {
        _ = new World();
        // Twenty enemy boxes and a wall side by side, all with their near faces at z = 3: one wide box
        // sweep reaches them all at the same distance.
        for (int i = 0; i < 20; i++) Box($"enemy{i}", new Vector3(-20 + 2 * i, 0, 3), new Vector3(-19 + 2 * i, 1, 4), Enemy);
        // The wall is created last and stands at the far end, so neither creation order nor
        // position can bring it to the front by luck.
        Box("wall", new Vector3(20.5f, 0, 3), new Vector3(21.5f, 1, 4), Wall);
        // Half lengths: 22 sideways covers x from -22 to 22 and so all the boxes. The half depth
        // of 0.1 makes the travel 3 - 0.1 = 2.9.
        var wide = BattleUtils.GEtBulletPhysicsCHeckByType(1, new Vector3(22, 0.5f, 0.1f))!;

        var hits = wide.CheckAllHits(Origin, Vector3.UnitZ, 10f, Mask, null, out _, false, true, null)!;

        Assert.Equal(21, hits.Count);
        Assert.Equal("wall", hits[0].Collider.SceneObject.Name);
        Assert.All(hits, h => Assert.Equal(1002.9f, h.Distance, 3));
        // Counting distinct colliders shows that sorting neither lost an enemy nor listed one
        // twice.
        Assert.Equal(20, hits.Select(h => h.Collider).Distinct().Count(c => c.SceneObject.Layer == Enemy));
    }

    /// <summary>
    /// Fills only the two fields that sorting depends on; the collider stays unset.
    /// </summary>
    private static PackHitInfoData Record(float distance, int order) => new() { Distance = distance, Order = order };

    [Fact]
    public void TheHitComparisonIsConsistent()
    {
        var wall = Record(5f, 0);
        var enemy = Record(5.00005f, 1);
        var other = Record(5f, 1);
        Assert.Equal(0, PhysicsCheck.CompareToPackHitInfo(wall, wall));
        Assert.Equal(0, PhysicsCheck.CompareToPackHitInfo(enemy, other));   // same window, same order
        // The distances differ by 0.00005, which counts as equal, so the order decides.
        Assert.Equal((-1, 1), (PhysicsCheck.CompareToPackHitInfo(wall, enemy), PhysicsCheck.CompareToPackHitInfo(enemy, wall)));
        // One whole unit apart, distance outranks order: the character at 5 comes before the wall
        // at 6.
        Assert.Equal((-1, 1), (PhysicsCheck.CompareToPackHitInfo(other, Record(6f, 0)), PhysicsCheck.CompareToPackHitInfo(Record(6f, 0), other)));
    }

    /// <summary>
    /// In the chain row the nearest hit, 1, opens a window that takes in 1.00006 but not 1.00012,
    /// which opens the next one. Walls go first inside each window, giving indices 2, 3 and then 0,
    /// 1. Comparing only in pairs would be contradictory: 1 equals 1.00006 and 1.00006 equals
    /// 1.00012, yet 1 does not equal 1.00012.
    /// </summary>
    public static TheoryData<float[], int[], int[]> Sorts => new()
    {
        // distances, orders → the input indices in sorted order
        { [2f, 1f, 3f], [0, 0, 0], [1, 0, 2] },
        { [1f, 1.00005f], [1, 0], [1, 0] },                                   // within the window: wall first
        { [1f, 1.0002f], [1, 0], [0, 1] },                                    // outside it: by distance
        // A chain of near distances: windows start at each run's first hit, so the result is one order.
        { [1.00018f, 1.00012f, 1.00006f, 1f], [0, 1, 0, 1], [2, 3, 0, 1] },
        // Seventeen and more equal hits: no sort failure, walls first, the rest in sweep order.
        { Enumerable.Repeat(4f, 40).ToArray(), Enumerable.Range(0, 40).Select(i => i % 3 == 0 ? 0 : 1).ToArray(),
          Enumerable.Range(0, 40).Where(i => i % 3 == 0).Concat(Enumerable.Range(0, 40).Where(i => i % 3 != 0)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Sorts))]
    public void HitsSortAlongTheSweep(float[] distances, int[] orders, int[] expected)
    {
        var records = distances.Select((d, i) => Record(d, orders[i])).ToList();
        // A second list over the same records: sorting rearranges this one, while the first keeps
        // the input order for looking up indices.
        var list = records.ToList();
        PhysicsCheck.SortAlongSweep(list);
        // In the row of 40 many records share distance and order, so the lookup must go by object
        // identity. It also shows that such ties keep their input order.
        Assert.Equal(expected, list.Select(r => records.IndexOf(r)));
    }

    [Fact]
    public void OverlapsAreSkippedWhenAskedAndIgnoredCollidersNeverCount()
    {
        _ = new World();
        Sphere("enemy", new Vector3(0, 0.5f, 0.6f), 0.5f, Enemy);
        var wall = Box("wall", new Vector3(-2, 0, 5), new Vector3(2, 2, 6), Wall);
        var check = SphereCheck(0.5f);

        // The first flag after the out argument leaves out colliders overlapped at the start, the
        // second drops those behind the bullet. The enemy at 0.6 overlaps, so only the wall
        // remains.
        var hits = check.CheckAllHits(Origin, Vector3.UnitZ, 10f, Mask, null, out _, true, true, null)!;
        Assert.Equal(["wall"], hits.Select(h => h.Collider.SceneObject.Name));

        var skip = new HashSet<Collider> { wall.GetComponent<BoxCollider>()! };
        hits = check.CheckAllHits(Origin, Vector3.UnitZ, 10f, Mask, null, out _, false, true, skip)!;
        Assert.Equal(["enemy"], hits.Select(h => h.Collider.SceneObject.Name));

        // The enemy lies behind this backward flight but still counts because the ignore-behind
        // flag is false. The next call does not move at all and relies on the overlap alone.
        Assert.True(check.IsAnyHitCast(Origin, -Vector3.UnitZ, 1f, Mask, null, out _, false, false, null));
        Assert.True(check.IsAnyHitCast(Origin, Vector3.UnitZ, 0f, 1 << Enemy, null, out _, false, false, null));
        // With only walls in the mask and the wall on the other side, neither the overlap nor the
        // sweep finds anything.
        Assert.False(check.IsAnyHitCast(Origin, -Vector3.UnitZ, 1f, 1 << Wall, null, out _, false, false, null));
    }

    [Theory]
    [InlineData(30f, 29f, true)]
    [InlineData(30f, 31f, false)]
    [InlineData(30f, -29f, true)]
    [InlineData(60f, 59f, true)]
    [InlineData(60f, 120f, false)]
    public void SectorKeepsOnlyCollidersWithinItsHalfAngle(float halfAngle, float offAngle, bool kept)
    {
        _ = new World();
        float rad = offAngle * MathF.PI / 180f;
        // The enemy stands 3 units away, turned by offAngle about the vertical and 0.5 below the
        // origin. With that height included, the 29 degree row would come to about 30.4 and be
        // rejected, so the expected results need the angle to be taken on the ground plane.
        Sphere("enemy", new Vector3(3 * MathF.Sin(rad), 0, 3 * MathF.Cos(rad)), 0.2f, Enemy);
        // The sector's reach travels in X and its half angle, in degrees, in Y.
        var sector = BattleUtils.GEtBulletPhysicsCHeckByType(2, new Vector3(5, halfAngle, 0))!;

        Assert.Equal(kept, sector.CastAll(Origin, Vector3.UnitZ, 0f, Mask, null)!.Length == 1);
        Assert.Equal(kept, sector.Overlap(Origin, Vector3.UnitZ, Mask, null)!.Length == 1);
        // CheckAllHits gives null when nothing is kept, and the pattern treats that as false. The
        // two calls above must return an array, possibly empty.
        Assert.Equal(kept, sector.CheckAllHits(Origin, Vector3.UnitZ, 0f, Mask, null, out _, false, false, null) is { Count: 1 });
    }

    /// <summary>
    /// The enemy's centre coincides with the origin, so the offset has no direction. It is treated
    /// as standing at 90 degrees: the dot product with a zero vector is 0, whose arccosine is 90. A
    /// sector of 89 rejects it and one of 90 accepts it.
    /// </summary>
    [Theory]
    [InlineData(89f, false)]
    [InlineData(90f, true)]
    [InlineData(120f, true)]
    public void ColliderAtTheSectorOriginPassesOnlyFromAHalfAngleOfNinety(float halfAngle, bool kept)
    {
        _ = new World();
        Sphere("enemy", new Vector3(0, 0.5f, 0), 0.2f, Enemy);
        var sector = BattleUtils.GEtBulletPhysicsCHeckByType(2, new Vector3(1, halfAngle, 0))!;
        Assert.Equal(kept, sector.Overlap(Origin, Vector3.UnitZ, Mask, null)!.Length == 1);
    }

    [Fact]
    public void CapsuleIgnoresHeightAndKeepsItsEndPoints()
    {
        _ = new World();
        Sphere("enemy", new Vector3(0, 0.3f, 4), 0.3f, Enemy);
        var capsule = BattleUtils.GEtBulletPhysicsCHeckByType(3, new Vector3(0.5f, 0, 0))!;
        // Fifty units above the enemy. The capsule must reach it all the same, while the sphere
        // check from this position misses at the end of the test.
        var high = new Vector3(1, 50, 0);

        var hits = capsule.CheckAllHits(high, Vector3.Normalize(new Vector3(-1, 0, 4)), 10f, Mask, null, out _, false, true, null);

        Assert.Single(hits!);
        // The end points take x and z from the start position but use fixed heights of 0 and 999,
        // which is why the bullet's own height does not matter. They still describe the start
        // after the sweep.
        Assert.Equal(new Vector3(1, 0, 0), capsule.TempPos1);
        Assert.Equal(new Vector3(1, 999, 0), capsule.TempPos2);
        Assert.Null(SphereCheck(0.5f).CheckAllHits(high, Vector3.Normalize(new Vector3(-1, 0, 4)), 10f, Mask, null, out _, false, true, null));
    }

    [Fact]
    public void BoxKeepsAMinimumHalfHeightAndTurnsWithTheBullet()
    {
        _ = new World();
        var box = (PhysicsBoxCheck)BattleUtils.GEtBulletPhysicsCHeckByType(1, new Vector3(2, 0, 2))!;
        // A half height of 0 is raised to 0.1; the other two half lengths stay as given.
        Assert.Equal(new Vector3(2, 0.1f, 2), box.extents);
        Assert.Equal(0f, box.radius);

        // A plank just above the origin is reached only thanks to the minimum half height.
        Box("plank", new Vector3(-1, 0.58f, 5), new Vector3(1, 1, 6), Wall);
        // The box reaches up to 0.5 + 0.1 = 0.6, just above the plank's underside at 0.58. Its
        // half depth of 2 leaves 5 - 2 = 3 units of travel.
        Assert.True(box.Cast(Origin, Vector3.UnitZ, 10f, Mask, null, out var hit));
        Assert.Equal(3f, hit.Distance, 3);

        // Turned a quarter, the long side faces forward: the half depth is 0.5, not 2.
        var flat = (PhysicsBoxCheck)BattleUtils.GEtBulletPhysicsCHeckByType(1, new Vector3(2, 0.5f, 0.5f))!;
        var bullet = new SceneObject("bullet").Transform;
        // The bullet's transform supplies the rotation. Unturned, the travel is 5 - 0.5 = 4.5;
        // after the quarter turn the half width of 2 points forward and it shrinks to 3.
        Assert.True(flat.Cast(Origin, Vector3.UnitZ, 10f, Mask, bullet, out hit));
        Assert.Equal(4.5f, hit.Distance, 3);
        bullet.Rotation = Quaternion.CreateFromAxisAngle(MathUtil.Up, MathF.PI / 2);
        Assert.True(flat.Cast(Origin, Vector3.UnitZ, 10f, Mask, bullet, out hit));
        Assert.Equal(3f, hit.Distance, 3);
    }

    [Fact]
    public void UnknownShapeLogsAndNeverHits()
    {
        _ = new World();
        Sphere("enemy", new Vector3(0, 0.5f, 1), 0.5f, Enemy);
        var sink = new MemoryLogSink();
        // The log is shared, so the sink is removed in the finally block even when an assertion
        // fails; otherwise it would go on collecting lines from later tests.
        Log.AddSink(sink);
        try
        {
            // The base class has no shape of its own. Its queries must report nothing and log at
            // Info level instead of throwing.
            var check = new PhysicsCheck();
            Assert.False(check.Cast(Origin, Vector3.UnitZ, 5f, Mask, null, out var hit));
            Assert.Null(hit.Collider);
            Assert.Null(check.CheckAllHits(Origin, Vector3.UnitZ, 5f, Mask, null, out _, false, true, null));
            Assert.Null(check.Overlap(Origin, Vector3.UnitZ, Mask, null));
            Assert.True(sink.Contains("PhysicsCheck:Cast:::: is unKnow shape type", LogLevel.Info));
            Assert.Equal(2, sink.Lines.Count(l => l.Message == "PhysicsCheck:CastAll:::: is unKnow shape type" && l.Level == LogLevel.Info));
        }
        finally { Log.RemoveSink(sink); }
    }

    // A sphere check whose single cast never finds anything, so every overlap fails its fix cast.
    private sealed class BlindFixCheck() : PhysicsSphereCheck(new Vector3(0.5f, 0, 0))
    {
        /// <summary>
        /// Only the single cast is replaced. The inherited overlap query and the sweep still find
        /// colliders, so CheckAllHits detects the enemy and then fails to resolve it.
        /// </summary>
        public override bool Cast(Vector3 origin, Vector3 direction, float distance, int mask, Transform? transform, out RaycastHit hitInfo)
        {
            hitInfo = default;
            return false;
        }
    }

    [Fact]
    public void OverlapWhoseFixCastMissesIsDroppedWithAWarning()
    {
        _ = new World();
        Sphere("enemy", new Vector3(0, 0.5f, 0.6f), 0.5f, Enemy);
        Box("wall", new Vector3(-2, 0, 5), new Vector3(2, 2, 6), Wall);
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var hits = new BlindFixCheck().CheckAllHits(Origin, Vector3.UnitZ, 10f, Mask, null, out _, false, true, null)!;
            // Only the unresolved overlap is lost; the wall found by the sweep is still returned.
            Assert.Equal(["wall"], hits.Select(h => h.Collider.SceneObject.Name));
            // The message carries the enemy's own layer number and its name, so the log tells
            // which collider was dropped.
            Assert.True(sink.Contains($"PhysicsCheck:CheckAllHits::Bullet is overlap with collider but not hit in fix cast: {Enemy} name:enemy", LogLevel.Warning));
        }
        finally { Log.RemoveSink(sink); }
    }
}
