using System.Numerics;
using Engine.Core;
using Game.Controller;
using Game.Map;
using Game.Skill;
using Norvale.Tests.Emitters;

namespace Norvale.Tests.Maps;

/// <summary>The map's ground rectangle, and the dash that keeps to it.</summary>
[Collection(WorldCollection.Name)]
public sealed class MapBoundsTests : IDisposable
{
    private const float Step = 1f / 60f;
    private readonly World _world;

    public MapBoundsTests()
    {
        _world = new World();
        _world.Clock.FixedStep = Step;
    }

    public void Dispose() => _world.Shutdown();

    /// <summary>A map controller whose description is the default 11 × 30 tiles (7.04 × 19.2 units) placed at <paramref name="at"/>.</summary>
    private static MapController Map(Vector3 at, bool described = true)
    {
        var obj = new SceneObject("map");
        obj.Transform.Position = at;
        if (described) obj.AddComponent<MapBehaviour>();
        return obj.AddComponent<MapController>();
    }

    public static TheoryData<bool, float, float, float, float, float, bool> Points => new()
    {
        // map described, map position x, z; point x, y, z; inside
        { true, 0, 0, 0, 0, 0, true },
        { true, 0, 0, 3.52f, 0, 0, true },          // the side edges are ±half the width
        { true, 0, 0, -3.52f, 0, 19.2f, true },     // the far edge is the full depth
        { true, 0, 0, 3.6f, 0, 5, false },
        { true, 0, 0, -3.6f, 0, 5, false },
        { true, 0, 0, 0, 0, -0.05f, false },        // the grid starts at the map and runs forward
        { true, 0, 0, 0, 0, 19.3f, false },
        { true, 0, 0, 1, 50, 1, true },             // height is not looked at
        { true, 0, 0, float.NaN, 0, 1, false },
        { true, 10, 5, 10, 0, 5, true },            // the grid moves with its object
        { true, 10, 5, 0, 0, 0, false },
        { false, 0, 0, 1000, 0, -1000, true },      // no description: no edge
    };

    [Theory, MemberData(nameof(Points))]
    public void A_point_is_inside_the_map_when_it_lies_on_its_tile_grid(bool described, float mx, float mz,
        float x, float y, float z, bool inside)
    {
        var map = Map(new Vector3(mx, 0, mz), described);
        Assert.Equal(inside, map.GetIsInBound2D(new Vector3(x, y, z)));
    }

    public static TheoryData<float, float> Dashes => new()
    {
        // start z, end z of a 6-unit dash toward +z on a 19.2-unit-deep map
        { 0f, 6f },
        { 10f, 16f },
        { 16f, 19.2f },     // held back at the far edge, within one frame's step of it
    };

    [Theory, MemberData(nameof(Dashes))]
    public void A_dash_moves_across_the_map_and_stops_at_its_edge_without_ending_early(float start, float end)
    {
        Map(Vector3.Zero);
        var caster = new SceneObject("caster").AddComponent<Caster>();
        caster.Transform.Position = new Vector3(0, 0, start);
        var target = new SceneObject("target").AddComponent<Caster>();
        target.Transform.Position = new Vector3(0, 0, start + 10);
        var frame = new SceneObject("aim").Transform;
        var rush = new SceneObject("rush").AddComponent<SkillRush>();
        rush.OnInit([0.5f, 6f]);
        Assert.True(rush.OnStart(caster, null, target, frame));
        int state = rush.OnFire(caster, null, target, frame, 1);
        int frames = 0;
        while (state != 0 && frames < 100)
        {
            _world.Step(0);
            frames++;
            state = rush.OnUpdate(caster, null, target, frame, frames * Step, state);
        }
        Assert.InRange(frames, 30, 31);
        Assert.InRange(caster.Transform.Position.Z, end - 6f / 30f - 0.001f, end + 0.001f);
        if (end < 19f) Assert.Equal(end, caster.Transform.Position.Z, 3);
    }
}
