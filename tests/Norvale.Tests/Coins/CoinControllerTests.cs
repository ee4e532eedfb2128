/*
 * Checks how dropped coins scatter over the ground, and how a coin sent flying waits, arrives and
 * goes back to the pool. The constructor makes a fresh world at 60 frames a second, empties the
 * shared pool and adds the controller; the tests then move time on only by stepping that world.
 */
using System.Numerics;
using Engine.Content;
using Engine.Core;
using Game.Controller;

namespace Norvale.Tests.Coins;

[Collection(WorldCollection.Name)]
public sealed class CoinControllerTests : IDisposable
{
    private readonly CoinController _coins;

    public CoinControllerTests()
    {
        // The instance can be discarded because making a world also sets World.Current, which the
        // next line reads.
        _ = new World();
        World.Current.Clock.FixedStep = 1 / 60f;
        ObjectPool.Reset();
        _coins = new SceneObject("coins").AddComponent<CoinController>();
        _coins.CoinTemplate = ObjectTemplate.Parse("{ \"name\": \"coin\" }");
    }

    // The controller registry is process-wide: tear the world down so no controller outlives the test.
    public void Dispose() => World.Current.Shutdown();

    private static void Seconds(float s)
    {
        // Time is rounded to whole frames: 0.15 s gives 9 steps and 0.7 s gives 42.
        for (int i = 0; i < (int)MathF.Round(s * 60); i++) World.Current.Step(0);
    }

    [Fact]
    public void Dropped_coins_scatter_a_share_of_the_turn_apart_on_the_ground()
    {
        _coins.AddRandomDropCoin(new Vector3(2, 5, 3), 4);
        Assert.Equal(4, _coins.Coins.Count);
        Assert.All(_coins.Coins, c => Assert.Equal(new Vector3(2, 0, 3), c.Transform.Position));
        Seconds(1);
        var directions = _coins.Coins.Select(c => Vector3.Normalize(c.Transform.Position - new Vector3(2, 0, 3))).ToArray();
        // Four coins share the turn in steps of 90 degrees from +z, in the order they were added.
        Vector3[] expected = [new(0, 0, 1), new(1, 0, 0), new(0, 0, -1), new(-1, 0, 0)];
        for (int i = 0; i < 4; i++) Assert.True(Vector3.Distance(expected[i], directions[i]) < 1e-3f, $"coin {i} went {directions[i]}");
        Assert.All(_coins.Coins, c => Assert.InRange(Vector3.Distance(c.Transform.Position, new Vector3(2, 0, 3)), 0.29f, 1.01f));

        _coins.AddRandomDropCoin(Vector3.Zero, 0);
        Assert.Equal(4, _coins.Coins.Count);
    }

    [Fact]
    public void A_coin_ten_units_away_waits_then_flies_and_returns_to_the_pool_once()
    {
        var coin = _coins.AddDropCoin(Vector3.Zero, 0, 0)!;
        Seconds(1);
        coin.Transform.Position = new Vector3(10, 0, 0);
        _coins.CoinFlyTo(coin, Vector3.Zero);
        // The wait of 0.18 s is 10.8 frames, so nine frames must leave the coin unmoved.
        Seconds(0.15f);
        Assert.Equal(new Vector3(10, 0, 0), coin.Transform.Position); // still waiting out its 0.18 s
        Seconds(0.7f);
        Assert.True(Vector3.Distance(Vector3.Zero, coin.Transform.Position) < 1e-3f);
        Assert.Empty(_coins.Coins);
        Assert.Equal(1, ObjectPool.GetInstance().IdleCount("coin"));

        _coins.Reset(); // everything has flown: nothing goes back twice
        Assert.Equal(1, ObjectPool.GetInstance().IdleCount("coin"));
    }
}
