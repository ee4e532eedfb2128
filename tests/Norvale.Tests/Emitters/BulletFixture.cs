/*
 * Shared ground for tests that fly template bullets through a real world. The constructor builds
 * the world, empties the static pool, lays a tagged ground and creates the controller, then steps
 * once so that a test starts on a running world. A test describes a bullet as JSON through
 * Template, launches it with Fire, advances time with Frames and reads the outcome from the HubLog
 * that Fire returns.
 */
using System.Numerics;
using Engine.Content;
using Engine.Core;
using Engine.Physics;
using Game.Bullet;
using Game.Controller;
using Game.Event;

namespace Norvale.Tests.Emitters;

/// <summary>A walled ground, a bullet controller and the pool, stepped at 1/60 s.</summary>
public abstract class BulletFixture : IDisposable
{
    protected const float Step = 1f / 60f;
    protected const int WallLayer = 10;
    protected const int HeroLayer = 9;

    protected readonly World World;
    protected readonly BulletController Controller;

    protected BulletFixture()
    {
        World = new World();
        World.Clock.FixedStep = Step;
        // The pool is reached statically, so bullets left idle by an earlier test would upset idle
        // counts and reuse checks.
        ObjectPool.Reset();
        // The ground reaches 10 units from the origin in x and z. Its top is at y = -0.9, so a
        // bullet of radius 0.25 flying at y = 0 passes 0.65 above it.
        var ground = new SceneObject("ground") { Tag = BulletBehaviorBase.GroundTag };
        ground.Transform.Position = new Vector3(0, -1, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 0.2f, 20);
        Controller = new SceneObject("bullets").AddComponent<BulletController>();
        World.Step(0);
    }

    public virtual void Dispose()
    {
        World.Shutdown();
        ObjectPool.Reset();
    }

    protected void Frames(int count)
    {
        for (int i = 0; i < count; i++) World.Step(Step);
    }

    protected static SceneObject Wall(Vector3 at, Vector3 size)
    {
        var wall = new SceneObject("wall") { Layer = WallLayer };
        wall.Transform.Position = at;
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    /// <summary>A bullet template; <paramref name="fields"/> is extra JSON for its data component.</summary>
    protected static ObjectTemplate Template(string fields) => ObjectTemplate.Parse($$"""
        { "name": "shot", "components": [
            { "type": "Game.Event.BulleEventBase" },
            { "type": "Game.Bullet.BulletDataBase", "radius": 0.25, "damage": 4,
              "collisionMask": {{1 << WallLayer}}, "hitMask": {{1 << HeroLayer}}{{fields}} } ] }
        """);

    /// <summary>What happened to a bullet's hub, with the world time of each event.</summary>
    protected sealed class HubLog
    {
        public readonly List<float> Collisions = new();
        public readonly List<float> Ends = new();
        public readonly List<Vector3> EndPositions = new();

        public HubLog(BulleEventBase hub)
        {
            hub.OnCollision += (_, _, _) => Collisions.Add(Time.TotalTime);
            // The position is read during the event, because the pooled object can be placed
            // elsewhere later.
            hub.OnDestroy += h => { Ends.Add(Time.TotalTime); EndPositions.Add(h.Transform.Position); };
        }
    }

    protected (BulletDataBase Bullet, HubLog Log) Fire(ObjectTemplate template, Vector3 at, Vector3 forward,
        Action<BulletDataBase>? toDo = null)
    {
        HubLog? log = null;
        var bullet = Controller.SetUpBullet(null, null, template, at, forward, b =>
        {
            log = new HubLog(b.GetComponent<BulleEventBase>()!);
            toDo?.Invoke(b);
        });
        return (bullet, log!);
    }
}
