/*
 * Checks LevelLoader with a small level and one template, written as JSON into a temporary content
 * root. Load returns a handle, Spawn adds objects while the level runs, and Unload takes the
 * handle back and removes what belongs to it. The constructor makes the temporary folder the
 * content root before a test loads anything, and Dispose shuts the world down before deleting it.
 */
using Engine.Content;
using Engine.Core;
using Engine.Rendering;

namespace Norvale.Tests.Resources;

/// <summary>A level scene loaded beside the start scene and dropped again, and objects made from templates.</summary>
[Collection(WorldCollection.Name)]
public sealed class LevelLoaderTests : IDisposable
{
    private readonly World _world = new();
    private readonly string _root = Directory.CreateTempSubdirectory("norvale-level-").FullName;

    public LevelLoaderTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "Prefabs"));
        File.WriteAllText(Path.Combine(_root, "scenes", "arena.json"),
            """{ "name": "arena", "objects": [ { "name": "Ground" }, { "name": "Enemies" } ] }""");
        File.WriteAllText(Path.Combine(_root, "Prefabs", "rock.json"),
            """{ "name": "rock", "components": [ { "type": "PrimitiveShape", "shape": "Sphere", "color": "#E8533AFF" } ] }""");
        // Roots are static, so earlier ones are cleared to make lookups see just this folder. The
        // full name is needed because Resources alone would mean the enclosing test namespace.
        Engine.Content.Resources.ClearRoots();
        Engine.Content.Resources.AddRoot(_root);
    }

    public void Dispose()
    {
        _world.Shutdown();
        Engine.Content.Resources.ClearRoots();
        Directory.Delete(_root, true);
    }

    [Fact]
    public void A_level_loads_beside_the_start_scene_and_unloading_drops_only_its_own_objects()
    {
        // Made before the level loads, so it belongs to the start scene and must survive the
        // unload.
        var manager = new SceneObject("GameManager");
        int handle = LevelLoader.Load("arena");
        var enemies = SceneObject.Find("Enemies")!;
        // What is made while the level runs belongs to it and goes with it.
        var rock = LevelLoader.Spawn("Prefabs/rock", enemies.Transform);
        var loose = LevelLoader.Spawn("Prefabs/rock", null);
        Assert.Same(enemies.Transform, rock.Transform.Parent);
        // Three matches the top-level objects: Ground, Enemies and loose. The rock under Enemies
        // goes with its parent and is not counted.
        Assert.Equal(3, LevelLoader.Unload(handle));
        _world.Step(0f);
        Assert.Null(SceneObject.Find("Ground"));
        Assert.True(rock.IsDestroyed && loose.IsDestroyed);
        Assert.False(manager.IsDestroyed);
        // A handle already unloaded is accepted and removes nothing.
        Assert.Equal(0, LevelLoader.Unload(handle));
        // The same level loads again, as "Again" does.
        int again = LevelLoader.Load("arena");
        Assert.NotEqual(handle, again);
        Assert.NotNull(SceneObject.Find("Ground"));
    }

    [Fact]
    public void Again_in_one_frame_finds_only_the_new_level()
    {
        int first = LevelLoader.Load("arena");
        var old = SceneObject.Find("Ground")!;
        Assert.True(LevelLoader.Unload(first) > 0);
        int again = LevelLoader.Load("arena");
        // No frame has ended between the two: the old level is gone already, not just marked to go.
        Assert.True(old.IsDestroyed);
        // Both levels have an object called Ground, so the scene handle tells which one was found.
        Assert.Equal(again, SceneObject.Find("Ground")!.Scene.Handle);
    }

    [Fact]
    public void A_spawned_template_draws_its_primitive_in_its_own_flat_colour()
    {
        var a = LevelLoader.Spawn("Prefabs/rock", null);
        var b = LevelLoader.Spawn("Prefabs/rock", null);
        var renderer = a.GetComponent<MeshRenderer>()!;
        Assert.Same(Mesh.GetPrimitive(PrimitiveType.Sphere), a.GetComponent<MeshFilter>()!.Mesh);
        Assert.Equal("Unlit/Color", renderer.SharedMaterial!.Shader.Name);
        // #E8533AFF is read as red, green, blue and alpha bytes: 232, 83, 58 and 255, each divided
        // by 255.
        Assert.Equal(new Engine.Math.Color(0xE8 / 255f, 0x53 / 255f, 0x3A / 255f, 1f), renderer.SharedMaterial.Color);
        a.GetComponent<PrimitiveShape>()!.SetColor(Engine.Math.Color.Black);
        Assert.Equal(Engine.Math.Color.Black, renderer.SharedMaterial.Color);
        // Recolouring one rock must not touch the other, so spawned copies cannot share a
        // material.
        Assert.NotEqual(Engine.Math.Color.Black, b.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
    }

    /// <summary>
    /// Template answers null for a missing path, so a caller can probe for it; Spawn throws, naming
    /// the path.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/missing")]
    [InlineData("Prefabs/ui/none")]
    public void A_template_that_is_not_there_is_none_and_spawning_it_says_which(string path)
    {
        Assert.Null(LevelLoader.Template(path));
        var e = Assert.Throws<ContentException>(() => LevelLoader.Spawn(path, null));
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void A_level_that_is_not_there_or_has_no_name_is_refused()
    {
        Assert.Contains("nowhere", Assert.Throws<ContentException>(() => LevelLoader.Load("nowhere")).Message);
        // An empty name is a caller's mistake and gives ArgumentException, unlike an unknown
        // level, which is a content error.
        Assert.Throws<ArgumentException>(() => LevelLoader.Load(""));
    }
}
