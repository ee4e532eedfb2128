/*
 * Checks the data behind a level: the speed ratio MapController derives from its Distortion, deep
 * copies of spawn waves, a MapBehaviour read from a JSON template, and components that switch
 * themselves off or pick a sprite as they wake. Each test builds its objects in a World of its
 * own, shut down in Dispose. The sprite test also sets the static AppConst.PluginConfig, which
 * outlives that world and must be put back.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Game.Controller;
using Game.Map;

namespace Norvale.Tests.Maps;

[Collection(WorldCollection.Name)]
public sealed class MapDataTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Shutdown();

    /// <summary>
    /// The expected values follow sqrt((dx² + dz²) / (dx² + (dz / d)²)): for a move of (0, 1) at
    /// 0.8 that is sqrt(1 / 1.5625) = 0.8. The sign of d makes no difference, and a zero move gives
    /// 0 instead of the NaN of 0 / 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.8f, 1f)]
    [InlineData(0f, 1f, 0.8f, 0.8f)]
    [InlineData(0f, -2f, -0.8f, 0.8f)]
    [InlineData(0f, 0f, 0.8f, 0f)]
    [InlineData(3f, 4f, 0.5f, 0.5852057f)]  // sqrt(25 / (9 + 64))
    [InlineData(1f, 0f, 0f, 1f)]            // a flat map keeps moves along x
    [InlineData(1f, 1f, 0f, 0f)]            // and stops moves with depth
    public void Speed_ratio_follows_the_depth_squash(float dx, float dz, float d, float expected)
    {
        var map = new SceneObject("map").AddComponent<MapController>();
        map.Distortion = new Vector3(1, 1, d);
        Assert.Equal(expected, map.GetSpeedRatio(dx, dz), 5);
    }

    [Fact]
    public void Clones_copy_deeply_and_drop_monster_ids()
    {
        // Create fills names and arrays with empty values, down to the nested template, so callers
        // can read lengths without null checks.
        var wave = MapBehaviour.SpawnWave.Create();
        Assert.Equal(("", 0, 0, ""), (wave.Name, wave.Points.Length, wave.Template.Options.Length, wave.Template.Name));
        wave.Name = "w1";
        wave.Points = [new MapBehaviour.SpawnPoint
        {
            Name = "p", Position = new Vector3(1, 2, 3),
            Options = [new MapBehaviour.SpawnPointMonster { Id = 7, monsterGuid = "goblin" }],
        }];
        var copy = wave.Clone();
        Assert.Equal(("w1", "p", new Vector3(1, 2, 3)), (copy.Name, copy.Points[0].Name, copy.Points[0].Position));
        // The monster's guid is carried over, but its Id of 7 restarts at 0 in the copy.
        Assert.Equal(("goblin", 0), (copy.Points[0].Options[0].monsterGuid, copy.Points[0].Options[0].Id));
        // Equal values would also pass with shared arrays; only distinct array objects show that
        // editing the copy leaves the source alone.
        Assert.NotSame(wave.Points, copy.Points);
        Assert.NotSame(wave.Points[0].Options, copy.Points[0].Options);
        Assert.Empty(copy.Template.Options);               // an absent array becomes a new empty one
        Assert.Empty(new MapBehaviour.SpawnPoint().Clone().Options);
        Assert.Equal(0.64f, MapBehaviour.WORLD_TILE_SIZE, 6);
    }

    [Fact]
    public void A_level_description_loads_from_a_template_with_its_waves()
    {
        // The seed is 2^53 + 1, which a double cannot hold: read through one, it would come out as
        // 9007199254740992. TileXCount is left out on purpose of the JSON and must keep its
        // default of 11.
        var level = Engine.Content.ObjectTemplate.Parse("""
            {"name": "level", "components": [{"type": "Game.Map.MapBehaviour", "Theme": "cave", "TileYCount": 40,
              "Seed": 9007199254740993, "Templates": ["t1"], "SelectedWave": 1,
              "Waves": [{"Name": "w", "Template": {"Name": ""},
                         "Points": [{"Name": "p", "Position": [1, 0, 2], "Options": [{"Id": 4, "monsterGuid": "bat"}]}]}]}]}
            """).Instantiate();
        var map = level.GetComponent<MapBehaviour>()!;
        Assert.Equal(("cave", 40, 11, 9007199254740993L, 1), (map.Theme, map.TileYCount, map.TileXCount, map.Seed, map.SelectedWave));
        var point = Assert.Single(Assert.Single(map.Waves).Points);
        Assert.Equal(("p", new Vector3(1, 0, 2), "bat", 4), (point.Name, point.Position, point.Options[0].monsterGuid, point.Options[0].Id));
    }

    [Fact]
    public void Data_pieces_switch_themselves_off_and_doodads_pick_their_picture()
    {
        var piece = new SceneObject("wall");
        // Enabled is already false when AddComponent returns, with no world step in between.
        Assert.False(piece.AddComponent<RealWall>().Enabled);
        Assert.False(piece.AddComponent<Trap>().Enabled);
        Assert.False(piece.AddComponent<SpawnWavesEditorBehaviour>().Enabled);

        var global = Sprite.Create(new Texture2D(2, 2));
        var china = Sprite.Create(new Texture2D(2, 2));
        Assert.Same(global, Doodad(global, china).Sprite);    // outside mainland China
        Assert.Same(global, Doodad(global, null).Sprite);
        try
        {
            AppConst.PluginConfig = new PluginGameConfig { variant = "cn" };
            Assert.Same(china, Doodad(global, china).Sprite);
            Assert.Same(global, Doodad(global, null).Sprite);  // no mainland picture: the usual one
        }
        finally
        {
            // Later tests in the process would otherwise still see the "cn" variant.
            AppConst.PluginConfig = null;
        }
    }

    /// <summary>
    /// Builds a doodad with a child and returns the child's renderer, since the chosen picture is
    /// expected there and not on the doodad itself.
    /// </summary>
    private static SpriteRenderer Doodad(Sprite top, Sprite? china)
    {
        var doodad = new SceneObject("tree");
        var child = new SceneObject("top");
        child.Transform.SetParent(doodad.Transform);
        var renderer = child.AddComponent<SpriteRenderer>();
        doodad.SetActive(false);                              // so the pictures are set before it wakes
        var d = doodad.AddComponent<RealDoodad>();
        d.Top = top;
        d.Top_zh_cn = china;
        doodad.SetActive(true);
        return renderer;
    }
}
