/*
 * Walks agents and enemies over a navigation mesh baked from a real box, so edges, speeds and
 * pushes come from the mesh rather than from a stub. The constructor resets the static areas,
 * builds and bakes the floor, then measures where the mesh ends along +z. Walk tests run a task
 * through TaskRunner, which keeps the last status, the tick count and the velocity after the tick;
 * enemy tests call the enemy's methods directly and read its transform or agent.
 */
using System.Numerics;
using Engine.BehaviourTree;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Game.Common;
using Game.Damage;
using Game.Ememy;
using Game.Enemy;

namespace Norvale.Tests.Enemies;

/// <summary>Enemies and the straight walk on a real 8 x 8 floor baked into a navigation mesh.</summary>
[Collection(WorldCollection.Name)]
public sealed class EnemyNavTests : IDisposable
{
    private readonly World _world;
    private readonly float _edgeZ;

    public EnemyNavTests()
    {
        NavAreas.Reset();
        _world = new World();
        _world.Clock.FixedStep = 1f / 60f;
        var env = new SceneObject("Env");
        var ground = new SceneObject("ground");
        ground.Transform.SetParent(env.Transform);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(8, 1, 8);
        env.AddComponent<NavMeshSurface>().BuildNavMesh();
        // The edge is measured because the walkable mesh need not reach the box's own edge at z =
        // 4.
        Assert.True(NavMesh.Raycast(Vector3.Zero, new Vector3(0, 0, 10), out var edge, NavMesh.AllAreas));
        _edgeZ = edge.Position.Z;
    }

    public void Dispose()
    {
        _world.Shutdown();
        NavAreas.Reset();
    }

    private static void Frames(int count)
    {
        // Time still advances with an argument of 0: the clock's FixedStep supplies 1/60 s per
        // frame, on which the distances below depend.
        for (int i = 0; i < count; i++) World.Current.Step(0);
    }

    private static NavMeshAgent Walker(Vector3 at)
    {
        var obj = new SceneObject("walker");
        obj.Transform.Position = at;
        return obj.AddComponent<NavMeshAgent>();
    }

    [Fact]
    public void The_straight_walk_at_ninety_degrees_walks_along_z()
    {
        var agent = Walker(Vector3.Zero);
        var task = new TaskMoveTowards { startAngle = 90f };
        var runner = TaskRunner.Run(task, agent);
        Frames(20);
        Assert.Equal(Status.Running, runner.Last);
        Assert.Equal(4f, agent.Speed);
        Assert.Equal(0f, task.mVelocity.X, 5);
        Assert.Equal(1f, task.mVelocity.Z, 5);
        Assert.Equal(0f, agent.Transform.Position.X, 3);
        // 20 frames at speed 4 cover at most about 1.33 units; 0.5 leaves room for a slower start.
        Assert.True(agent.Transform.Position.Z > 0.5f, $"walked to {agent.Transform.Position}");
        Assert.Equal("Towards 90", task.info);
    }

    // The step of one frame is 4/60 ≈ 0.067: from 0.03 before the edge it crosses, from 0.2 it does not.
    [Theory]
    [InlineData(0.03f, false, Status.Success, 0f)]
    [InlineData(0.2f, false, Status.Running, 4f)]
    [InlineData(0.03f, true, Status.Running, -4f)]
    public void At_the_mesh_edge_the_walk_ends_or_bounces(float before, bool bounce, Status status, float velocityZ)
    {
        var agent = Walker(new Vector3(0, 0, _edgeZ - before));
        var runner = TaskRunner.Run(new TaskMoveTowards { startAngle = 90f, isBounce = bounce }, agent);
        // A single frame is enough to tell the cases apart. A step of 0.067 passes an edge 0.03
        // away, so the walk succeeds with zero velocity or, when bouncing, turns from 4 to -4.
        Frames(1);
        Assert.Equal(1, runner.Ticks);
        Assert.Equal(status, runner.Last);
        Assert.Equal(velocityZ, runner.VelocityAfter.Z, 3);
        Assert.Equal(0f, runner.VelocityAfter.X, 3);
    }

    [Theory]
    [InlineData(2f, 0f)]
    [InlineData(3f, 0.3f)]
    public void A_hit_pushes_a_walking_enemy_back_only_when_stronger_than_its_defence(float hardAtk, float pushed)
    {
        var enemy = EnemyWaveTests.Enemy<EnemyNav>("e", 0, at: new Vector3(0, 0, 1), hardDef: 2f, before: o =>
        {
            o.AddComponent<NavMeshAgent>();
            o.AddComponent<MoveAble>();
        });
        Frames(1);
        enemy.SceneObject.SetActive(true);
        // The hit comes from z = 5, in front of an enemy at z = 1, so a push goes towards smaller
        // z. Strength 3 against defence 2 moves it from 1 to 0.7, while an equal strength of 2
        // does not move it.
        enemy.onHit(hardAtk, default(HitEffectInfo), new Vector3(0, 0, 5));
        Frames(10);
        Assert.Equal(1f - pushed, enemy.Transform.Position.Z, 3);
    }

    [Fact]
    public void Turning_looks_along_the_direction_at_once_and_a_zero_direction_keeps_the_rotation()
    {
        var enemy = EnemyWaveTests.Enemy<EnemyNav>("e", 0);
        // Even a turn speed of 0 turns the enemy fully, so the speed has no say in the result.
        enemy.DoRotate(new Vector3(1, 0, 0), 0f);
        Assert.Equal(1f, enemy.Transform.Forward.X, 4);
        var before = enemy.Transform.Rotation;
        enemy.DoRotate(Vector3.Zero, float.MaxValue);
        Assert.Equal(before, enemy.Transform.Rotation);
    }

    [Theory]
    [InlineData(0f, 0f, 3f)]      // standing still keeps the speed
    [InlineData(1f, 0f, 3f)]
    [InlineData(0f, 1f, 1.5f)]
    public void The_walking_speed_follows_the_map_distortion_of_the_walking_direction(float vx, float vz, float speed)
    {
        // Only z is distorted: walking along z gives 3 * 0.5 = 1.5, while walking along x keeps 3.
        new SceneObject("map").AddComponent<Game.Controller.MapController>().Distortion = new Vector3(1, 1, 0.5f);
        var enemy = EnemyWaveTests.Enemy<EnemyNav>("e", 0, at: new Vector3(0, 0.25f, 0),
            before: o => o.AddComponent<NavMeshAgent>().Speed = 3f);
        Frames(1);
        // The agent takes the enemy's starting height above the floor as its base offset.
        Assert.Equal(0.25f, enemy.agent!.BaseOffset);
        // The velocity is set by hand, as ModifySpeed takes the walking direction from it.
        enemy.agent.Velocity = new Vector3(vx, 0, vz);
        enemy.ModifySpeed();
        Assert.Equal(speed, enemy.agent.Speed, 4);
    }
}
