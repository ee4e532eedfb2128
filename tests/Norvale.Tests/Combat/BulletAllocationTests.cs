using System.Numerics;
using Engine.Core;

namespace Norvale.Tests.Combat;

/// <summary>
/// A pooled bullet fired again and again, as the battle scripts fire their bullets, makes no garbage once it
/// has flown once: its mover, its hit check and its hit lists serve every later flight.
/// </summary>
public sealed class BulletAllocationTests : IDisposable
{
    private const float Dt = 0.125f;
    private readonly World _world = new();

    public BulletAllocationTests() => _world.Clock.FixedStep = Dt;

    public void Dispose() => _world.Shutdown();

    private static LuaToCsBulletData Record(BattleUtils.BulletMoveType move, GameDefine.BulletShape shape) => new()
    {
        ExtraMoveIsNull = true, IsNullByRotation = true, MoveType = (int)move, Speed = 8f, MaxDistance = 50f,
        AllLayer = 1 << GameDefine.LayerEnemy, TargetLayer = 1 << GameDefine.LayerEnemy, Shape = (int)shape,
        ShapeSizeX = 0.5f, ShapeSizeY = 30f, ShapeSizeZ = 0.5f, UpdateDuration = -1, Duration = -1f,
        MapRectXMin = -100, MapRectYMin = -100, MapRectXMax = 100, MapRectYMax = 100, MaxHurtTimes = 1,
        TriggerCall = static _ => true,
    };

    [Theory]
    [InlineData(BattleUtils.BulletMoveType.Line, GameDefine.BulletShape.Sphere)]
    [InlineData(BattleUtils.BulletMoveType.Line, GameDefine.BulletShape.Box)]
    [InlineData(BattleUtils.BulletMoveType.None, GameDefine.BulletShape.Sector)]
    [InlineData(BattleUtils.BulletMoveType.Ray, GameDefine.BulletShape.Capsule)]
    [InlineData(BattleUtils.BulletMoveType.Parabola, GameDefine.BulletShape.Sphere)]
    [InlineData(BattleUtils.BulletMoveType.ParabolaNoTarget, GameDefine.BulletShape.Sphere)]
    [InlineData(BattleUtils.BulletMoveType.Drop, GameDefine.BulletShape.Sphere)]
    [InlineData(BattleUtils.BulletMoveType.Sine, GameDefine.BulletShape.Box)]
    [InlineData(BattleUtils.BulletMoveType.Track, GameDefine.BulletShape.Sphere)]
    [InlineData(BattleUtils.BulletMoveType.Jump, GameDefine.BulletShape.Sphere)]
    [InlineData(BattleUtils.BulletMoveType.Extreme, GameDefine.BulletShape.Sphere)]
    [InlineData(BattleUtils.BulletMoveType.Sweep, GameDefine.BulletShape.Sphere)]
    public void A_steady_stream_of_shots_allocates_nothing_per_shot_after_warm_up(BattleUtils.BulletMoveType move, GameDefine.BulletShape shape)
    {
        var record = Record(move, shape);
        record.TargetPositionZ = 20f;                         // where the arcs land
        var shot = new SceneObject("shot");
        BulletObj? bullet = null;
        var flown = new List<(Vector3 Position, float Distance)>();
        void FireAndFly()
        {
            shot.Transform.Position = Vector3.Zero;
            shot.Transform.Rotation = Quaternion.Identity;
            bullet = (BulletObj)LuaToCsUtil.CreateCsBullet(record, shot);
            for (int i = 0; i < 3; i++) _world.Step(Dt);
            if (flown.Count < flown.Capacity) flown.Add((shot.Transform.Position, bullet.Transport.Distance));
            bullet.SetActive(false);                          // back to the pool, as the scripts do
        }
        flown.Capacity = 53;
        for (int i = 0; i < 3; i++) FireAndFly();
        var firstMover = bullet!.Transport;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) FireAndFly();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The world's own step is not the bullets' business: take the same frames with the bullet resting.
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50 * 3; i++) _world.Step(Dt);
        allocated -= GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Same(firstMover, bullet.Transport);
        // Every flight really started afresh: each ended where the first, on a new mover, ended.
        Assert.Equal(53, flown.Count);
        Assert.All(flown, f => Assert.Equal(flown[0], f));
        if (move is BattleUtils.BulletMoveType.Line) Assert.Equal(3f, bullet.Transport.Distance, 3);
    }

    // A crowd's bullets come from a pool that grows while the battle warms up, and a pooled bullet may fly many
    // times before it first hits: that hit finds its tables, and the hit records the others used, ready.
    [Fact]
    public void A_new_bullets_first_hit_allocates_nothing_once_others_have_hit()
    {
        var enemy = new SceneObject("enemy") { Layer = GameDefine.LayerEnemy };
        enemy.Transform.Position = new Vector3(0, 0, 2);
        enemy.AddComponent<Engine.Physics.SphereCollider>().Radius = 0.5f;
        var record = Record(BattleUtils.BulletMoveType.Line, GameDefine.BulletShape.Sphere);
        record.MaxHurtTimes = 1;
        int hits = 0;
        record.TriggerCall = r => { if (r.Event == GameDefine.EventOnHitTarget) hits++; return true; };
        record.PierceTimes = 1000;                            // fly on through the enemy
        BulletObj Fly(SceneObject shot)
        {
            shot.Transform.Position = Vector3.Zero;
            var bullet = (BulletObj)LuaToCsUtil.CreateCsBullet(record, shot);
            for (int i = 0; i < 4; i++) _world.Step(Dt);
            bullet.SetActive(false);
            return bullet;
        }
        for (int i = 0; i < 3; i++) Fly(new SceneObject("warm" + i));
        // A new bullet's first flight misses: the object's own first frame is not what this is about.
        var fresh = new SceneObject("fresh");
        enemy.Transform.Position = new Vector3(5, 0, 2);
        Fly(fresh);
        enemy.Transform.Position = new Vector3(0, 0, 2);
        hits = 0;

        long before = GC.GetAllocatedBytesForCurrentThread();
        Fly(fresh);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(1, hits);
        Assert.Equal(0, allocated);
    }

    // A bullet that returns to its caster at the end of its range turns back on a homing mover, kept like the others.
    [Fact]
    public void A_returning_shot_turns_back_without_garbage()
    {
        var record = Record(BattleUtils.BulletMoveType.Line, GameDefine.BulletShape.Sphere);
        record.MaxDistance = 1.5f;
        record.RemoveType = GameDefine.BulletRemoveTypeBack;
        record.Caster = new SceneObject("caster").Transform;
        var shot = new SceneObject("shot");
        BulletObj? bullet = null;
        var endings = new List<Vector3>();
        void FireAndFly()
        {
            shot.Transform.Position = Vector3.Zero;
            shot.Transform.Rotation = Quaternion.Identity;
            record.AllLayer = record.TargetLayer = 1 << GameDefine.LayerEnemy;
            bullet = (BulletObj)LuaToCsUtil.CreateCsBullet(record, shot);
            for (int i = 0; i < 3; i++) _world.Step(Dt);
            if (endings.Count < endings.Capacity) endings.Add(shot.Transform.Position);
            bullet.SetActive(false);
        }
        endings.Capacity = 23;
        for (int i = 0; i < 3; i++) FireAndFly();
        Assert.IsType<BulletTransTrack>(bullet!.Transport);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) FireAndFly();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20 * 3; i++) _world.Step(Dt);
        allocated -= GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.IsType<BulletTransTrack>(bullet.Transport);
        // Out 1.5, then back towards the caster at the origin.
        Assert.True(endings[0].Z is > 0f and < 1.5f, $"ended at {endings[0]}");
        Assert.All(endings, e => Assert.Equal(endings[0], e));
    }

    // The pool switches a finished bullet's object off while its removal routine waits; stopping that routine
    // makes no garbage either.
    [Fact]
    public void Switching_a_pooled_bullet_off_during_its_removal_allocates_nothing()
    {
        var record = Record(BattleUtils.BulletMoveType.Line, GameDefine.BulletShape.Sphere);
        record.Duration = 0.2f;
        var shot = new SceneObject("shot");
        new SceneObject("bullet").Transform.SetParent(shot.Transform, false);   // a body to hide: the removal waits
        int destroyed = 0;
        record.TriggerCall = r => { if (r.Event == GameDefine.EventOnDestroy) destroyed++; return true; };
        void FireAndRecycle()
        {
            shot.SetActive(true);
            shot.Transform.Position = Vector3.Zero;
            LuaToCsUtil.CreateCsBullet(record, shot);
            for (int i = 0; i < 3; i++) _world.Step(Dt);   // the lifetime runs out: the removal starts its wait
            shot.SetActive(false);                           // the pool takes the object back
        }
        for (int i = 0; i < 3; i++) FireAndRecycle();
        destroyed = 0;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) FireAndRecycle();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50 * 3; i++) _world.Step(Dt);
        allocated -= GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(50, destroyed);
    }
}
