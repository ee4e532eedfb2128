/*
 * Builds a level, a gate and a particle object in C#, hands them to a Lua state as globals and
 * runs one script over them. The script asserts on what C# set, and a failed assert raises and
 * fails the test. What the script wrote is then checked from C#.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Game.Effect;
using Game.Map;

namespace Norvale.Tests.Maps;

/// <summary>The scripts' view of level descriptions, doors and fly-to-target particles, through the real bindings.</summary>
[Collection(WorldCollection.Name)]
public sealed class MapScriptTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Shutdown();

    [Fact]
    public void Scripts_read_the_level_description_and_drive_particles()
    {
        var level = new SceneObject("level");
        var map = level.AddComponent<MapBehaviour>();
        map.Theme = "forest";
        // Too large for 32 bits but below 2^53, so a Lua number holds it exactly and the script
        // can compare with ==.
        map.Seed = 1234567890123L;
        map.Templates = ["a", "b"];
        // Given a value so that the script's failed read of SelectedWave comes from the binding,
        // not from an unset field.
        map.SelectedWave = 2;
        var wave = MapBehaviour.SpawnWave.Create();
        wave.Name = "first";
        map.Waves = [wave];
        level.AddComponent<Gate>().doorType = 3;
        var burst = new SceneObject("burst");
        // Kept inactive until PlayOnAwake is off, so that IsPlaying at the end can only come from
        // the script's fly:Play.
        burst.SetActive(false);
        burst.AddComponent<ParticleSystem>().PlayOnAwake = false;
        var fly = burst.AddComponent<ParticleWithTarget>();
        burst.SetActive(true);
        var icon = new SceneObject("icon").AddComponent<RectTransform>();

        // Disposed when the method ends, before Dispose shuts down the world whose objects the
        // state holds.
        using var host = GameLua.CreateHost(null, []);
        host.State.SetGlobal("map", map);
        host.State.SetGlobal("gate", level.GetComponent<Gate>()!);
        host.State.SetGlobal("fly", fly);
        host.State.SetGlobal("icon", icon);
        // Lua arrays start at 1, so Templates[1] is the C# element 0. WORLD_TILE_SIZE is compared
        // with a tolerance because a float 0.64 widened to a double is not exactly 0.64. The world
        // is never stepped here, so the script calls fly:Update itself.
        host.RunString("""
            local M = Game.Map.MapBehaviour
            assert(M.TILE_SIZE == 64 and math.abs(M.WORLD_TILE_SIZE - 0.64) < 1e-6 and M.WORLD_SCALE < 0.0101)
            assert(not pcall(function() M.TILE_SIZE = 1 end), "class-wide values are read-only")
            assert(map.Theme == "forest" and map.TileXCount == 11 and map.TileYCount == 30)
            assert(map.Seed == 1234567890123 and map.RMGWallHi == 100)
            assert(map.Templates[1] == "a" and #map.Templates == 2)
            local wave = map.Waves[1]
            assert(#map.Waves == 1 and wave.Name == "first" and wave.Template.Name == "" and #wave.Points == 0)
            local made = Game.Map.MapBehaviour.SpawnPoint.Create()
            assert(made.Name == "" and #made.Options == 0)
            assert(not pcall(function() return map.SelectedWave end), "the editing wave is not for scripts")
            map.MusicName = "bgm_forest"
            assert(gate.doorType == 3)
            assert(Game.Map.ObstacleType.WATER == 0 and Game.Map.ObstacleType.WALL == 1 and Game.Map.ObstacleType.BOUNDARY == 2)

            fly.Speed = 0.25
            fly.FlyTime = 2
            fly:Play(icon)
            assert(fly.Target == icon)
            fly:Update()
            """, "map_script");

        Assert.Equal("bgm_forest", map.MusicName);
        // Both numbers are exact in binary, so they survive the trip from double to float and can
        // be compared without tolerance.
        Assert.Equal((0.25f, 2f), (fly.Speed, fly.FlyTime));
        Assert.True(fly.ParSys!.IsPlaying);
        // Play was given the icon's RectTransform; the particles must then simulate in the space
        // of that same object.
        Assert.Same(icon.Transform, fly.ParSys.CustomSimulationSpace);
    }
}
