using System.Numerics;
using Engine.Core;

namespace Norvale.Tests.Combat;

/// <summary>
/// A pooled bullet fired again and again, as the battle scripts fire their bullets, makes no garbage once it
/// has flown once: its mover, its hit check and its hit lists serve every later flight.
/// </summary>
[Collection(WorldCollection.Name)]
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
    public void A_steady_stream_of_shots_allocates_nothing_per_shot_after_warm_up(BattleUtils.BulletMoveType move, GameDefine.BulletShape shape)
    {
        var record = Record(move, shape);
        var shot = new SceneObject("shot");
        BulletObj? bullet = null;
        void FireAndFly()
        {
            shot.Transform.Position = Vector3.Zero;
            bullet = (BulletObj)LuaToCsUtil.CreateCsBullet(record, shot);
            for (int i = 0; i < 3; i++) _world.Step(Dt);
            bullet.SetActive(false);                          // back to the pool, as the scripts do
        }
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
        // Every flight really started afresh: the mover flew three steps from the origin, not 150.
        float expected = move is BattleUtils.BulletMoveType.Line ? 3f : 0f;
        Assert.Equal(expected, bullet.Transport.Distance, 3);
    }
}
