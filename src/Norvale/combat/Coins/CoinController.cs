/*
 * Takes coins from the shared object pool, scatters each with a short tweened hop, and later sends
 * them flying to a point. A coin stays in mCoins from its drop until its flight completes or Reset
 * runs, and both paths hand it back to the pool. AddRandomDropCoin places a ring by calling
 * AddDropCoin per coin.
 */
using System.Collections;
using System.Numerics;
using Engine.Animation;
using Engine.Content;
using Engine.Core;
using Engine.Math;
using Engine.Tween;

namespace Game.Controller;

/// <summary>Scatters pooled coins on the ground when loot drops, and later flies them all to a point.</summary>
public class CoinController : ControllerBase
{
    public ObjectTemplate? CoinTemplate;
    public SceneObject? CoinPanel;
    private readonly List<SceneObject> mCoins = new();

    /// <summary>Coins dropped and not yet back in the pool.</summary>
    public IReadOnlyList<SceneObject> Coins => mCoins;

    protected override void Start() => Log.Info("coinController start");

    /// <summary>
    /// Returns null, with nothing tracked, when no template is set.
    /// </summary>
    public SceneObject? AddDropCoin(Vector3 pos, float angle, float delay)
    {
        if (CoinTemplate is null)
        {
            Log.Warning("CoinController has no coin template");
            return null;
        }
        var coin = ObjectPool.GetInstance().CreateWithPrefab(CoinTemplate);
        if (CoinPanel != null) coin.Transform.SetParent(CoinPanel.Transform, true);
        mCoins.Add(coin);
        SetUpCoin(coin, pos, angle, delay);
        return coin;
    }

    /// <summary>Drops <paramref name="num"/> coins round a point on the ground, a share of the full turn each.</summary>
    public void AddRandomDropCoin(Vector3 pos, int num)
    {
        if (num <= 0) return;
        var ground = new Vector3(pos.X, 0, pos.Z);
        // Whole-number division: 7 coins step by 51 degrees and end at 306; above 360 coins the
        // step is 0, so they share one angle.
        int step = 360 / num;
        for (int i = 0; i < num; i++) AddDropCoin(ground, i * step, Norvale.GameRandom.RangeInt(0, num) * 0.05f);
    }

    public void AllFlyTo(Vector3 pos)
    {
        // Loops over a copy, because a finished flight removes its coin from mCoins.
        foreach (var coin in mCoins.ToArray()) CoinFlyTo(coin, pos);
    }

    public void CoinFlyTo(SceneObject coinObj, Vector3 pos)
    {
        // Time grows with distance: 10 units take 0.6 s, after a 0.18 s delay.
        float t = Vector3.Distance(pos, coinObj.Transform.Position) * 0.3f / 5f;
        coinObj.Transform.DOMove(pos, t).SetDelay(t * 0.3f).OnComplete(() =>
        {
            // Only the call that removes the coin recycles it, so overlapping flights cannot
            // return it twice.
            if (!mCoins.Remove(coinObj)) return;
            ObjectPool.GetInstance().RecycleObj(coinObj);
        });
    }

    public void Reset()
    {
        foreach (var coin in mCoins)
        {
            Tweens.Kill(coin.Transform, complete: false);
            ObjectPool.GetInstance().RecycleObj(coin);
        }
        mCoins.Clear();
    }

    /// <summary>
    /// Coins dropped during the wait are recycled too.
    /// </summary>
    public IEnumerator delayReset(float seconds)
    {
        yield return Wait.Seconds(seconds);
        Reset();
    }

    private static void SetUpCoin(SceneObject coin, Vector3 pos, float angle, float delay)
    {
        coin.Transform.Position = pos;
        var facing = coin.Transform.Forward;
        var dir = MathUtil.NormalizeSafe(Vector3.Transform(facing, Quaternion.CreateFromAxisAngle(MathUtil.Up, angle * MathUtil.Deg2Rad)));
        // A random value of 0.5 gives a hop of 0.65 units.
        dir *= 0.3f + Norvale.GameRandom.Value() * 0.7f;
        var animation = coin.GetComponentInChildren<LegacyAnimation>(includeInactive: true);
        coin.Transform.DOBlendableMoveBy(dir, 0.5f).SetDelay(delay)
            .OnStart(() => animation?.Play("coin_up"))
            .OnComplete(() => animation?.CrossFade("coin", 0.5f));
    }
}
