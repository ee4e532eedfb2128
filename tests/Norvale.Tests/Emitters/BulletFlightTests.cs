/*
 * Flies pooled template bullets and checks how each flight ends: at a wall once the reflection
 * budget is spent, at a parabola's target, on a hero, or past the edge of the ground. The tests
 * fire through the fixture, step whole frames and compare logged event times and positions with
 * values worked out from speed and distance. Pool counts and a second shot show that an ended
 * bullet is really returned and starts afresh. The last test leaves the firing to the controller
 * itself.
 */
using System.Numerics;
using Engine.Content;
using Engine.Core;
using Engine.Physics;
using Game.Bullet;
using Game.Controller;
using Game.Event;

namespace Norvale.Tests.Emitters;

/// <summary>Template bullets against real walls, targets and the map edge.</summary>
[Collection(WorldCollection.Name)]
public sealed class BulletFlightTests : BulletFixture
{
    [Theory]
    [InlineData("ReflectTimes", 2f, 0f)]
    [InlineData("LifeTime", 0f, 1f)]
    public void A_reflecting_line_bullet_bounces_within_its_budget_and_ends_at_the_next_collision(string method, float times, float life)
    {
        // Inner wall faces at x = ±1.6: with radius 0.25 at speed 10, collisions at 0.135 s and every 0.27 s after.
        Wall(new Vector3(-2.1f, 0, 0), new Vector3(1, 2, 4));
        // The inner faces lie at 2.1 - 0.5 = 1.6, so the bullet's centre turns at 1.35 and travels
        // 2.7 between collisions.
        Wall(new Vector3(2.1f, 0, 0), new Vector3(1, 2, 4));
        float start = Time.TotalTime;
        var (bullet, log) = Fire(Template($$"""
            , "speed": 10, "isReflect": true, "reflectMethod": "{{method}}", "reflect_times": {{times}}, "reflect_life_time": {{life}}
            """), Vector3.Zero, Vector3.UnitX);
        // 150 frames are 2.5 s, enough for both cases. Two allowed reflections happen at 0.135 s
        // and 0.405 s, and the third collision at 0.675 s ends the flight. With a life of 1 s the
        // last bounce is near 0.945 s and the end near 1.215 s.
        Frames(150);

        var end = Assert.Single(log.Ends);
        Assert.Equal(end, log.Collisions[^1]);   // the collision itself ended it
        // The last collision is the one that ended the bullet, so it does not count as a bounce.
        var bounces = log.Collisions.Take(log.Collisions.Count - 1).ToList();
        if (method == "ReflectTimes") Assert.Equal(2, bounces.Count);
        else
        {
            Assert.True(bounces.Count >= 3, $"{bounces.Count} bounces");
            Assert.All(bounces, t => Assert.True(t - start <= 1f + Step, $"bounce at {t - start}"));
            Assert.True(end - start > 1f, $"ended at {end - start}");
        }
        Assert.All(log.EndPositions, p => Assert.InRange(p.X, -1.36f, 1.36f));   // never inside a wall
        Assert.False(bullet.SceneObject.ActiveSelf);
        // One idle object under the template's name means that the bullet went back once, not
        // twice.
        Assert.Equal(1, ObjectPool.GetInstance().IdleCount("shot"));
    }

    [Fact]
    public void A_parabola_arcs_to_its_target_in_its_time_and_ends_before_moving_again()
    {
        var positions = new List<Vector3>();
        var (bullet, log) = Fire(Template("""
            , "pathMethod": "Parabola", "parabola_height": 2, "parabola_timeCost": 1, "parabola_targetPos": [6, 0, 0]
            """), Vector3.Zero, Vector3.UnitX);
        // The loop stops on the frame that ends the bullet, so the last two recorded positions are
        // the ones just before and just after the end. The cap of 70 leaves room beyond the
        // expected 60 frames.
        for (int i = 0; i < 70 && log.Ends.Count == 0; i++)
        {
            Frames(1);
            positions.Add(bullet.Transform.Position);
        }

        Assert.Single(log.Ends);
        Assert.InRange(positions.Count, 59, 61);
        var top = positions.MaxBy(p => p.Y);
        Assert.Equal(2f, top.Y, 0.01f);
        // The peak lies halfway to x = 6. One frame covers 0.1 in x, so a tolerance of 0.11 allows
        // the sampled peak to be a frame off.
        Assert.Equal(3f, top.X, 0.11f);
        Assert.Equal(positions[^2], positions[^1]);              // the ending frame does not move it
        Assert.Equal(6f, positions[^1].X, 0.11f);
        Assert.Equal(0f, positions[^1].Y, 0.05f);
        Assert.Empty(log.Collisions);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bullet_ends_at_a_hit_or_at_the_map_edge_and_is_reused_from_the_pool(bool hitsHero)
    {
        var effects = new SceneObject("effects").AddComponent<EffectController>();
        var hero = new SceneObject("hero") { Layer = HeroLayer };
        // The bullet flies along +z, so a hero at x = 5 is well out of its way and the flight goes
        // on to the edge.
        hero.Transform.Position = hitsHero ? new Vector3(0, 0, 3) : new Vector3(5, 0, 0);
        hero.AddComponent<SphereCollider>().Radius = 0.5f;
        var hurts = new List<float>();
        hero.AddComponent<HurtEventBase>().OnHurt += (d, _) => hurts.Add(d);
        var template = Template(""", "speed": 30""");
        var puffTemplate = ObjectTemplate.Parse("""{ "name": "puff" }""");
        var (bullet, log) = Fire(template, Vector3.Zero, Vector3.UnitZ, b => b.destroyEffect = puffTemplate);
        // At speed 30, 40 frames cover up to 20 units, which is past the ground's edge at z = 10.
        Frames(40);

        Assert.False(bullet.SceneObject.ActiveSelf);
        if (hitsHero)
        {
            Assert.Equal([4f], hurts);
            Assert.Empty(log.Ends);   // a hit returns the bullet without its end effect
            Assert.Null(SceneObject.Find("puff"));
        }
        else
        {
            Assert.Empty(hurts);
            Assert.Single(log.Ends);
            Assert.True(log.EndPositions[0].Z > 10f);
            var puff = SceneObject.Find("puff");
            Assert.NotNull(puff);
            Assert.Equal(log.EndPositions[0], puff.Transform.Position);
        }

        var (again, _) = Fire(template, new Vector3(0, 0, -2), Vector3.UnitZ);
        // Getting the same component back proves reuse; the movement check below then shows that
        // no second flight is still driving it.
        Assert.Same(bullet, again);
        float z0 = again.Transform.Position.Z;
        Frames(2);
        Assert.Equal(2 * 30f * Step, again.Transform.Position.Z - z0, 0.001f);   // one flight: one step per frame
        GC.KeepAlive(effects);
    }

    [Fact]
    public void The_controller_fires_its_own_bullets_every_tenth_of_a_second_aiming_parabolas_at_the_player()
    {
        var player = new SceneObject("player") { Tag = BulletController.PlayerTag };
        player.Transform.Position = new Vector3(4, 0, 4);
        Controller.Transform.Position = new Vector3(-3, 0, 0);
        // A flight time of 10 s keeps both shots in the air while they are counted.
        Controller.bullets = [Template(""", "pathMethod": "Parabola", "parabola_timeCost": 10""")];
        Frames(16);   // 0.27 s: two shots
        var live = World.Roots.Where(o => o.Name == "shot" && o.ActiveSelf).ToList();
        Assert.Equal(2, live.Count);
        // The target is the player's position, not one relative to the controller, which stands
        // apart at x = -3 to tell the two cases apart.
        Assert.All(live, o => Assert.Equal(new Vector3(4, 0, 4), o.GetComponent<BulletDataBase>()!.parabola_targetPos));
    }
}
