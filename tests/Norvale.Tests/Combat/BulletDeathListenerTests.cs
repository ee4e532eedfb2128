using Engine.Core;

namespace Norvale.Tests.Combat;

/// <summary>
/// Live bullets hear character deaths through the host's own list: with a crowd of bullets in flight, bullets
/// join and leave it without garbage, and a bullet leaving from the middle leaves every other one listening.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class BulletDeathListenerTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Shutdown();

    private static (LuaToCsBulletData Data, DamageBaseCs Bullet) Fire(Transform target)
    {
        var data = new LuaToCsBulletData { Target = target, Duration = -1f, TriggerCall = _ => true };
        return (data, LuaToCsUtil.CreateCsBullet(data, new SceneObject("bullet")));
    }

    public static TheoryData<string> Leavings => new() { "RemoveCheckEvent", "SetActive", "Destroy" };

    [Theory]
    [MemberData(nameof(Leavings))]
    public void A_bullet_leaving_from_the_middle_leaves_the_others_listening(string how)
    {
        var target = new SceneObject("enemy").Transform;
        var shots = Enumerable.Range(0, 5).Select(_ => Fire(target)).ToList();
        var (_, leaving) = shots[1];
        switch (how)
        {
            case "RemoveCheckEvent": LuaToCsUtil.RemoveCheckEvent(leaving.CheckTargetDie); break;
            case "SetActive": leaving.SetActive(false); break;
            default: EngineObject.DestroyImmediate(leaving.SceneObject); break;
        }
        LuaToCsUtil.RemoveCheckEvent(leaving.CheckTargetDie); // leaving twice is harmless
        LuaToCsUtil.CheckCharacterDie(target, true);
        Assert.Equal([true, false, true, true, true], shots.Select(s => s.Data.IsTargetDie));

        LuaToCsUtil.CreateCsBullet(shots[1].Data, shots[1].Bullet.SceneObject is { IsDestroyed: false } o ? o : new SceneObject("again"));
        LuaToCsUtil.CheckCharacterDie(target, false);
        Assert.All(shots, s => Assert.False(s.Data.IsTargetDie));
        foreach (var (_, b) in shots) LuaToCsUtil.RemoveCheckEvent(b.CheckTargetDie);
    }

    [Fact]
    public void With_a_thousand_bullets_in_flight_one_leaving_and_joining_allocates_nothing()
    {
        var target = new SceneObject("enemy").Transform;
        var shots = Enumerable.Range(0, 1000).Select(_ => Fire(target)).ToList();
        var (_, bullet) = shots[500];
        // The first round may grow the list; the rounds after must not allocate. (Leaving and joining, as a
        // finished bullet and a new one made on the same pooled object do.)
        bullet.SetActive(false);
        bullet.SubscribeCharacterDie();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            bullet.SetActive(false);
            bullet.SubscribeCharacterDie();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        LuaToCsUtil.CheckCharacterDie(target, true);
        Assert.All(shots, s => Assert.True(s.Data.IsTargetDie));
        foreach (var (_, b) in shots) b.SetActive(false);
    }
}
