using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Game.Controller;
using Game.Map;

namespace Norvale.Tests.Maps;

/// <summary>A level's obstacles reach the bake: walls cut out of the mesh, water a slow named area that paths respect.</summary>
[Collection(WorldCollection.Name)]
public sealed class NavObstacleTests : IDisposable
{
    private readonly World _world;

    public NavObstacleTests()
    {
        NavAreas.Reset();
        _world = new World();
    }

    public void Dispose()
    {
        _world.Shutdown();
        NavAreas.Reset();
    }

    private static BoxCollider Box(SceneObject env, string name, Vector3 position, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(env.Transform);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    // A 12 x 12 floor; a wall across x = 0 from z = -6 to z = 3, leaving a gap at the far end; a pool of
    // water at x 2..4 on the near side; a rock that is an obstacle through a box on another object.
    private static (SceneObject Env, BoxCollider Wall, BoxCollider Water) Level()
    {
        var env = new SceneObject("Environment") { Tag = NavController.EnvironmentTag };
        Box(env, "ground", new Vector3(0, -0.5f, 0), new Vector3(12, 1, 12));
        var wall = Box(env, "wall", new Vector3(0, 0.5f, -1.5f), new Vector3(1, 1, 9));
        wall.SceneObject.AddComponent<Obstacle>().Type = ObstacleType.WALL;
        var water = Box(env, "water", new Vector3(3, 0.05f, -2), new Vector3(2, 0.1f, 8));
        water.SceneObject.AddComponent<Obstacle>().Type = ObstacleType.WATER;
        var rockBox = Box(env, "rock outline", new Vector3(-4, 0.5f, 4), new Vector3(1, 1, 1));
        var rock = new SceneObject("rock").AddComponent<Obstacle>();
        rock.Type = ObstacleType.WALL;
        rock.Collider = rockBox;
        return (env, wall, water);
    }

    public static TheoryData<float?, float?, bool, float> Areas => new()
    {
        // "wall" area cost (null: not named), "water" area cost (null: not named), walls stay a named area, water cost
        { null, null, false, 3f },   // nothing named: walls cut out, water gets its own slow area
        { 1f, 5f, false, 5f },       // a cheap "wall" area would be walked: walls cut out all the same
        { 5000f, 2f, true, 2f },     // a "wall" area agents pay dearly for is kept
    };

    [Theory, MemberData(nameof(Areas))]
    public void The_maps_obstacles_become_areas_of_the_baked_mesh(float? wallCost, float? waterCost, bool wallNamed, float expectedWaterCost)
    {
        if (wallCost is { } wc) NavAreas.Define(3, "wall", wc);
        if (waterCost is { } ac) NavAreas.Define(4, "water", ac);
        var (env, wall, water) = Level();
        new SceneObject("nav").AddComponent<NavController>();
        var map = new SceneObject("map").AddComponent<MapController>(); // bakes at once
        Assert.True(map.mIsBaked);
        Assert.Equal(2, map.GetObstacles(ObstacleType.WALL).Count);
        Assert.Equal([water], map.GetObstacles(ObstacleType.WATER));
        Assert.Empty(map.GetObstacles(ObstacleType.BOUNDARY));
        var mesh = env.GetComponent<NavMeshSurface>()!.NavMeshData!;

        int waterArea = NavAreas.GetAreaFromName("water");
        Assert.True(waterArea > NavAreas.Jump);
        Assert.Equal(expectedWaterCost, NavAreas.GetCost(waterArea));
        Assert.Equal(waterArea, mesh.AreaAt(new Vector3(3, 0, -2)));
        Assert.Equal(NavAreas.Walkable, mesh.AreaAt(new Vector3(-3, 0, -3)));
        Assert.Equal(wallNamed ? 3 : -1, mesh.AreaAt(new Vector3(0, 0, -2)));
        Assert.Equal(wallNamed ? 3 : -1, mesh.AreaAt(new Vector3(-4, 0, 4)));  // the rock, outlined by another object's box
        Assert.True(wall.Enabled && water.Enabled);                              // back on after the bake

        // An agent that may walk every area goes round the wall through the gap at the far end, and round
        // the water, which costs more than the way past it.
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-3, 0, -4), new Vector3(5.5f, 0, -4), NavMesh.AllAreas, path));
        Assert.Contains(path.Corners, c => c.Z > 3f);
        for (float t = 0; t <= 1f; t += 0.01f)
        {
            var p = PointAlong(path.Corners, t);
            Assert.False(MathF.Abs(p.X) < 0.5f && p.Z < 3f, $"the path crosses the wall at {p}");
            Assert.False(p.X > 2.05f && p.X < 3.95f && p.Z < 1.95f, $"the path wades through the water at {p}");
        }
        // An agent that may not enter the water finds no way to a point in it.
        Assert.False(NavMesh.SamplePosition(new Vector3(3, 0, -2), out _, 0.5f, NavMesh.AllAreas & ~(1 << waterArea)));
    }

    private static Vector3 PointAlong(Vector3[] corners, float t)
    {
        float total = 0;
        for (int i = 1; i < corners.Length; i++) total += Vector3.Distance(corners[i - 1], corners[i]);
        float at = t * total;
        for (int i = 1; i < corners.Length; i++)
        {
            float len = Vector3.Distance(corners[i - 1], corners[i]);
            if (at <= len || i == corners.Length - 1) return Vector3.Lerp(corners[i - 1], corners[i], len == 0 ? 0 : MathF.Min(1, at / len));
            at -= len;
        }
        return corners[^1];
    }
}
