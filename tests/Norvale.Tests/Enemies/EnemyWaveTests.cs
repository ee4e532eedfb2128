/*
 * Steps a real World frame by frame and checks how enemies, the wave controller, coins and health
 * bars behave together. Each test builds its scene with the helpers, or by hand where the order of
 * assembly matters, then alternates between running frames and asserting on the controller's
 * lists. Time is counted in frames of 1/60 s, so the frame counts are the delays under test. The
 * world and the roster delegate are static state, which is why every test ends by shutting down
 * the one and clearing the other.
 */
using System.Numerics;
using Engine.Content;
using Engine.Core;
using Game.Character;
using Game.Controller;
using Game.Enemy;
using Game.Damage;
using Game.Event;
using Game.UI;

namespace Norvale.Tests.Enemies;

/// <summary>
/// Sharing a collection keeps xunit from running these tests in parallel with others in it, which
/// would compete for World.Current.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class EnemyWaveTests : IDisposable
{
    private readonly World _world;

    public EnemyWaveTests()
    {
        _world = new World();
        // At this step 60 frames make one second, so Frames(55) stays below a one-second delay.
        _world.Clock.FixedStep = 1f / 60f;
    }

    public void Dispose()
    {
        _world.Shutdown();
        // The delegate is static and would outlive the world; one test asserts that it is null
        // before any controller exists.
        EnemyRoster.LiveEnemies = null;
    }

    private static void Frames(int count)
    {
        for (int i = 0; i < count; i++) World.Current.Step(0);
    }

    /// <summary>
    /// The object stays inactive until health data, enemy and event component are all attached, so
    /// whatever runs on activation finds them. The optional callback runs before any of these
    /// components exist.
    /// </summary>
    internal static T Enemy<T>(string name, int wave, Vector3 at = default, float hp = 10, float hardDef = 0,
        Action<SceneObject>? before = null)
        where T : EnemyBehavior, new()
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        obj.Transform.Position = at;
        before?.Invoke(obj);
        var data = obj.AddComponent<EnemyDataBase>();
        data.hp = data.hpMax = hp;
        data.hardDef = hardDef;
        data.WaveIndex = wave;
        var enemy = obj.AddComponent<T>();
        obj.AddComponent<CharacterEventBase>();
        obj.SetActive(true);
        return enemy;
    }

    /// <summary>
    /// The enemy controller is added last, when the coin template and the player that coins fly to
    /// are already set.
    /// </summary>
    private static (EnemyController Enemies, CoinController Coins) Controllers()
    {
        var obj = new SceneObject("controllers");
        var coins = obj.AddComponent<CoinController>();
        coins.CoinTemplate = ObjectTemplate.Parse("{ \"name\": \"coin\" }");
        var player = new SceneObject("player");
        player.Transform.Position = new Vector3(3, 0, 3);
        obj.AddComponent<PlayerController>().targetAction = player.AddComponent<CharacterEventBase>();
        return (obj.AddComponent<EnemyController>(), coins);
    }

    /// <summary>
    /// A hit of 100 is far above the default 10 health, so one call kills.
    /// </summary>
    private static void Kill(EnemyBehavior enemy) => enemy.onHurt(100, DamageType.None);

    [Fact]
    public void Waves_are_shown_in_turn_and_the_coins_fly_to_the_player_after_the_last_death()
    {
        var (controller, coins) = Controllers();
        var first = new[] { Enemy<EnemyBehavior>("a", 0), Enemy<EnemyBehavior>("b", 0) };
        var second = Enemy<EnemyBehavior>("c", 1, at: new Vector3(1, 0, 0));
        Frames(1);
        Assert.All(new[] { first[0], first[1], second }, e => Assert.False(e.SceneObject.ActiveSelf));
        Assert.Equal(-1, controller.WaveIndex);
        Assert.Same(controller.GetEnemies(), EnemyRoster.LiveEnemies!());

        // With the frame above this makes 56 frames, about 0.93 s; the next ten bring it to 1.1 s,
        // past the first wave's delay.
        Frames(55);
        Assert.Equal(-1, controller.WaveIndex);                 // not yet a second
        Frames(10);
        Assert.Equal(0, controller.WaveIndex);
        Assert.Equal(first, controller.GetEnemies());
        Assert.All(first, e => Assert.True(e.SceneObject.ActiveSelf));
        Assert.False(second.SceneObject.ActiveSelf);

        Kill(first[0]);
        Frames(200);
        Assert.Equal(0, controller.WaveIndex);                  // the wave is not cleared while one lives
        Kill(first[1]);
        Assert.Equal(20, coins.Coins.Count);
        // 110 frames are about 1.8 s and the next 20 make about 2.2 s, so the following wave
        // appears roughly two seconds after the last death.
        Frames(110);
        Assert.False(second.SceneObject.ActiveSelf);
        Frames(20);
        Assert.Equal(1, controller.WaveIndex);
        Assert.True(second.SceneObject.ActiveSelf);
        Assert.True(first[0].SceneObject.ActiveSelf);           // the dead are neither hidden nor destroyed

        Kill(second);
        // Ten coins per enemy: the 20 from the first wave are still lying there 130 frames later,
        // and this death adds 10.
        Assert.Equal(30, coins.Coins.Count);
        Frames(50);
        Assert.Equal(30, coins.Coins.Count);                    // none has flown home before the second is up
        Frames(120);
        Assert.Empty(coins.Coins);                              // all flew to the player and went back to the pool
        Assert.Equal(1, controller.WaveIndex);
    }

    [Fact]
    public void A_second_registration_and_a_revived_enemy_are_each_counted_once()
    {
        var (controller, _) = Controllers();
        var a = Enemy<EnemyBehavior>("a", 0);
        var b = Enemy<EnemyBehavior>("b", 0);
        Frames(1);
        // The enemy has already registered itself by now, so this call must change nothing.
        controller.AddEnemy(a);
        Assert.Equal(new CharacterBehavior[] { a, b }, controller.WaveEnemies);
        Frames(65);

        Kill(a);
        Assert.Equal(new CharacterBehavior[] { a }, controller.DeadEnemies);   // one handler, one entry
        // Death leaves the object active, so it is hidden by hand to show that reviving switches
        // it on again.
        a.SceneObject.SetActive(false);
        controller.EnemyRelive(a);
        Assert.True(a.SceneObject.ActiveSelf);
        // Death took a out of the live list and revival appends it, hence b before a.
        Assert.Equal(new CharacterBehavior[] { b, a }, controller.GetEnemies());
        Assert.Empty(controller.DeadEnemies);

        controller.EnemyDead(a);
        controller.EnemyDead(a);
        Assert.Equal(new CharacterBehavior[] { a }, controller.DeadEnemies);
        Assert.Same(a, controller.AddLiveEnemy(a));
        Assert.Same(a, controller.AddLiveEnemy(a));
        Assert.Equal(new CharacterBehavior[] { b, a }, controller.GetEnemies());
    }

    [Fact]
    public void Without_a_controller_an_enemy_only_hides_and_a_wave_nobody_joined_stops_the_waves()
    {
        var lone = Enemy<EnemyBehavior>("lone", 0);
        Frames(1);
        Assert.False(lone.SceneObject.ActiveSelf);
        Assert.Null(EnemyRoster.LiveEnemies);
        // Removed before a controller exists, so it cannot join the waves below.
        EngineObject.Destroy(lone.SceneObject);

        var (controller, _) = Controllers();
        // The only enemy is in wave 1, so wave 0 is empty and has no last death to bring on the
        // next; 400 frames are over six seconds.
        var late = Enemy<EnemyBehavior>("late", 1);
        Frames(400);
        Assert.Equal(0, controller.WaveIndex);
        Assert.False(late.SceneObject.ActiveSelf);
        EngineObject.Destroy(controller.SceneObject);
        Frames(1);
        Assert.Null(EnemyRoster.LiveEnemies);
    }

    [Fact]
    public void Each_enemy_gets_its_own_health_bar_under_the_canvas_that_hides_and_shows_with_it()
    {
        var canvas = new SceneObject("3DCanvas");
        var bar = new SceneObject("bar").AddComponent<BloodBarBase>();
        // An odd scale on the template shows that the copy's scale is reset to one, not inherited.
        bar.Transform.LocalScale = new Vector3(2, 2, 2);
        var (controller, _) = Controllers();
        // Built by hand because the bar must be assigned after the enemy component is added but
        // before activation, a moment the Enemy helper does not offer.
        var obj = new SceneObject("e");
        obj.SetActive(false);
        var data = obj.AddComponent<EnemyDataBase>();
        data.hp = data.hpMax = 5;
        var enemy = obj.AddComponent<EnemyBehavior>();
        enemy.bloodbar = bar;
        obj.AddComponent<CharacterEventBase>();
        obj.SetActive(true);

        // Activation has replaced the field's value with the enemy's own copy, so it is read again
        // here.
        var copy = enemy.bloodbar!;
        Assert.NotSame(bar, copy);
        Assert.Same(data, copy.m_owner);
        Assert.Same(canvas.Transform, copy.Transform.Parent);
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);
        Frames(1);
        Assert.False(copy.SceneObject.ActiveSelf);
        Assert.True(bar.SceneObject.ActiveSelf);
        Frames(65);
        Assert.Equal(new CharacterBehavior[] { enemy }, controller.GetEnemies());
        Assert.True(copy.SceneObject.ActiveSelf);
    }
}
