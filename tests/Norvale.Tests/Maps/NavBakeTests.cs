/*
 * Checks when the map and navigation controllers bake a tagged environment into a mesh, and how
 * obstacle boxes become area volumes. Level builds the environment, and the order in which a test
 * adds the two controllers decides the path: with the map first, the bake waits for the map's
 * first frame; with navigation first, it happens while the map is being added. NavAreas is static,
 * so it is reset both before and after each test.
 */
using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Game.Controller;

namespace Norvale.Tests.Maps;

[Collection(WorldCollection.Name)]
public sealed class NavBakeTests : IDisposable
{
    private const int WallArea = 3;
    private readonly World _world;
    private readonly MemoryLogSink _log = new();

    public NavBakeTests()
    {
        NavAreas.Reset();
        NavAreas.Define(WallArea, "wall");
        // The obstacle test looks this area up by name, so the name must match there.
        NavAreas.Define(4, "water");
        _world = new World();
        _world.Clock.FixedStep = 1f / 60f;
        // Added beside the existing sinks, not in their place, so Dispose only has to remove this
        // one.
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _world.Shutdown();
        NavAreas.Reset();
    }

    // A 10 x 10 floor with a block in its middle, under an object tagged for the bake.
    private static SceneObject Level()
    {
        var env = new SceneObject("Env") { Tag = NavController.EnvironmentTag };
        var ground = new SceneObject("ground");
        ground.Transform.SetParent(env.Transform);
        // Half the floor's thickness of 1, which puts its top at y = 0, the height the tests
        // query.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var block = new SceneObject("block");
        block.Transform.SetParent(env.Transform);
        // Stands on the floor from y = 0 to 2 and covers -1 to 1 in x and z, so (0.8, 0, 0) lies
        // under it and (3.5, 0, 3.5) is open ground.
        block.Transform.Position = new Vector3(0, 1, 0);
        block.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        return env;
    }

    [Fact]
    public void The_map_bakes_the_environment_once_whether_the_navigation_controller_comes_first_or_later()
    {
        var env = Level();
        var map = new SceneObject("map").AddComponent<MapController>();
        Assert.False(map.mIsBaked);                         // no navigation controller yet
        var nav = new SceneObject("nav").AddComponent<NavController>();
        _world.Step(1f / 60f);                              // the map's first frame bakes
        Assert.True(map.mIsBaked);
        var mesh = env.GetComponent<NavMeshSurface>()!.NavMeshData;
        Assert.NotNull(mesh);
        // The bake puts the surface on the environment object itself, and the controller keeps
        // that same component.
        Assert.Same(env.GetComponent<NavMeshSurface>(), nav.mMeshSurface);
        Assert.Equal(NavAreas.Walkable, mesh!.AreaAt(new Vector3(3.5f, 0, 3.5f)));
        Assert.Equal(-1, mesh.AreaAt(new Vector3(0.8f, 0, 0))); // the block is carved out

        // Neither an explicit check nor another frame may bake again; the same mesh object shows
        // that nothing replaced it.
        map.CheckBaked();
        _world.Step(1f / 60f);
        Assert.Same(mesh, env.GetComponent<NavMeshSurface>()!.NavMeshData);

        var agent = nav.RegistNavAgent(new SceneObject("walker"));
        // Registering an object that already has an agent hands back that agent instead of adding
        // a second.
        Assert.Same(agent, nav.RegistNavAgent(agent.SceneObject));
    }

    [Fact]
    public void A_map_made_after_the_navigation_controller_bakes_at_once()
    {
        var env = Level();
        new SceneObject("nav").AddComponent<NavController>();
        var map = new SceneObject("map").AddComponent<MapController>();
        // No world step comes before this, so the bake ran inside AddComponent.
        Assert.True(map.mIsBaked);
        Assert.NotNull(env.GetComponent<NavMeshSurface>()!.NavMeshData);
    }

    [Fact]
    public void A_missing_environment_is_logged_and_still_counts_as_baked()
    {
        new SceneObject("nav").AddComponent<NavController>();
        var map = new SceneObject("map").AddComponent<MapController>();
        // The flag says that a bake was attempted, not that a mesh exists: no object here carries
        // the environment tag.
        Assert.True(map.mIsBaked);
        Assert.True(_log.Contains("烘培网格失败,未找到Gameobject!", LogLevel.Error));
    }

    [Fact]
    public void Without_a_map_controller_the_mesh_is_still_built()
    {
        var env = Level();
        var nav = new SceneObject("nav").AddComponent<NavController>();
        nav.Bake(env);
        Assert.NotNull(env.GetComponent<NavMeshSurface>()!.NavMeshData);
    }

    [Fact]
    public void Obstacle_boxes_become_area_volumes_and_come_back_on_only_where_their_object_is_active()
    {
        var nav = new SceneObject("nav").AddComponent<NavController>();
        var wall = new SceneObject("wall").AddComponent<BoxCollider>();
        wall.Size = new Vector3(2, 1, 3);
        wall.Center = new Vector3(0, 0.5f, 1);
        var water = new SceneObject("water").AddComponent<BoxCollider>();
        water.Size = new Vector3(2, 1, 3);
        nav.AddModifiers([wall], WallArea, 0.5f);
        nav.AddModifiers([water], NavAreas.GetAreaFromName("water"), 0f);
        var wallVolume = wall.SceneObject.GetComponent<NavMeshModifierVolume>()!;
        // The margin of 0.5 is added once to width and depth, 2 to 2.5 and 3 to 3.5, and the
        // centre is kept. The height comes out as 2 here and for the water, whose margin is 0.
        Assert.Equal((new Vector3(2.5f, 2, 3.5f), new Vector3(0, 0.5f, 1), WallArea), (wallVolume.Size, wallVolume.Center, wallVolume.Area));
        Assert.Equal(new Vector3(2, 2, 3), water.SceneObject.GetComponent<NavMeshModifierVolume>()!.Size);

        // Switching off reaches both boxes, the inactive one too. Switching on skips the water
        // because its object is inactive, so its collider keeps the false set just before.
        water.SceneObject.SetActive(false);
        nav.EnableCollider([wall, water], false);
        Assert.False(wall.Enabled || water.Enabled);
        nav.EnableCollider([wall, water], true);
        Assert.True(wall.Enabled);
        Assert.False(water.Enabled);
    }
}
