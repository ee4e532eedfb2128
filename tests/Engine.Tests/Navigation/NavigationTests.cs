/*
 * Bakes small levels into navigation meshes and checks area lookups, paths, rays, point sampling
 * and agent movement on them. Most tests call Level, which resets the areas, builds a ground with
 * a wall and a water strip, and bakes; they then question either the returned mesh or the static
 * NavMesh class. Areas and NavMesh are static, so a test depends on its own setup having run last.
 * Sharing one xunit collection keeps these tests from running in parallel with others in it. Agent
 * tests also step the returned world before reading agent state.
 */
using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Engine.Math;

namespace Engine.Tests.Navigation;

[Collection(WorldCollection.Name)]
public class NavigationTests
{
    /// <summary>
    /// An area index, not a mask: queries select it with the bit 1 &lt;&lt; 4, which is 16.
    /// </summary>
    private const int Water = 4;

    /// <summary>
    /// Bakes the common test level and returns its world, surface and mesh. The ground covers x and
    /// z from -10 to 10. The optional callback receives the parent object, so a test can add
    /// obstacles of its own under it.
    /// </summary>
    private static (World World, NavMeshSurface Surface, NavMeshData Mesh) Level(float waterCost = 1f, bool waterGap = true, Action<SceneObject>? extra = null)
    {
        // Areas are static and their costs differ from test to test, so definitions left by an
        // earlier test are cleared first.
        NavAreas.Reset();
        NavAreas.Define(3, "wall", 1f);
        NavAreas.Define(Water, "water", waterCost);
        var world = new World();
        world.Clock.FixedStep = 1f / 60f;
        var env = new SceneObject("Environment");
        var ground = new SceneObject("ground");
        ground.Transform.SetParent(env.Transform);
        // The box is 1 high and centred at -0.5, which puts its top at y 0, the height the tests
        // expect for points on the mesh.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        // A wall across the middle of the left half: x -10..2 at z 4.
        var wall = new SceneObject("wall");
        wall.Transform.SetParent(env.Transform);
        wall.Transform.Position = new Vector3(-4, 1, 4);
        wall.AddComponent<BoxCollider>().Size = new Vector3(12, 2, 1);
        // A water strip across z -2..-1; with a gap it leaves x 6..10 dry.
        var water = new SceneObject("water");
        water.Transform.SetParent(env.Transform);
        var volume = water.AddComponent<NavMeshModifierVolume>();
        volume.Area = Water;
        // Size and position change together. With the gap, a width of 16 centred at x -2 covers
        // -10 to 6; without it, a width of 20 centred at 0 covers the whole ground and cuts the
        // level in two.
        volume.Size = waterGap ? new Vector3(16, 2, 1) : new Vector3(20, 2, 1);
        water.Transform.Position = waterGap ? new Vector3(-2, 0, -1.5f) : new Vector3(0, 0, -1.5f);
        // Runs before the bake, because obstacles added afterwards would not be in the mesh that
        // is returned.
        extra?.Invoke(env);
        var surface = env.AddComponent<NavMeshSurface>();
        surface.BuildNavMesh();
        return (world, surface, surface.NavMeshData!);
    }

    /// <summary>
    /// Yields points at most step apart along the polyline, so that a test can check the way
    /// between corners too. Each segment restarts at its first corner: a length of 0.12 with step
    /// 0.05 gives points at 0, 0.05 and 0.1. A segment of zero length yields nothing and so never
    /// divides by zero. The array must not be empty.
    /// </summary>
    private static IEnumerable<Vector3> Along(Vector3[] corners, float step)
    {
        for (int i = 1; i < corners.Length; i++)
        {
            float len = Vector3.Distance(corners[i - 1], corners[i]);
            for (float t = 0; t < len; t += step) yield return Vector3.Lerp(corners[i - 1], corners[i], t / len);
        }
        // The loop stops short of each segment's end, so the very last corner has to be added
        // here.
        yield return corners[^1];
    }

    [Fact]
    public void BakeCarvesObstaclesAndEdgesByTheAgentRadius()
    {
        var (_, _, mesh) = Level();
        Assert.Equal(0, mesh.AreaAt(new Vector3(5, 0, 5)));
        Assert.Equal(-1, mesh.AreaAt(new Vector3(-4, 0, 4)));       // under the wall
        // The wall's side lies at z 4.5. This point is 0.4 from it and must be blocked, while the
        // next, 0.7 away, must be walkable.
        Assert.Equal(-1, mesh.AreaAt(new Vector3(-4, 0, 4.9f)));    // within the radius of it
        Assert.Equal(0, mesh.AreaAt(new Vector3(-4, 0, 5.2f)));
        Assert.Equal(-1, mesh.AreaAt(new Vector3(9.7f, 0, 0)));     // within the radius of the edge
        Assert.Equal(Water, mesh.AreaAt(new Vector3(0, 0, -1.5f)));
        Assert.Equal(0, mesh.AreaAt(new Vector3(8, 0, -1.5f)));     // the dry gap
        // With cells of 0.25 the ground alone is 80 by 80, or 6400 cells, so a count below 40
        // shows that cells are merged into larger polygons.
        Assert.True(mesh.PolygonCount < 40, $"{mesh.PolygonCount} polygons for a level of two boxes");
    }

    [Fact]
    public void BakeFromAGroundMeshCarvesRoundObstaclesAndLeavesTriggersOut()
    {
        NavAreas.Reset();
        var world = new World();
        var env = new SceneObject("Environment");
        var ground = new SceneObject("ground");
        ground.Transform.SetParent(env.Transform);
        ground.AddComponent<MeshCollider>().SetPlane(10, 10);
        var rock = new SceneObject("rock");
        rock.Transform.SetParent(env.Transform);
        rock.Transform.Position = new Vector3(2, 0.5f, 0);
        // The centre is at y 0.5, so the sphere is widest, 1 from its axis, just above the ground.
        // The points probed below at 1.3 and 1.7 are therefore 0.3 and 0.7 outside that rim.
        rock.AddComponent<SphereCollider>().Radius = 1f;
        var zone = new SceneObject("zone");
        zone.Transform.SetParent(env.Transform);
        zone.Transform.Position = new Vector3(-2, 0.5f, 0);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2, 2, 2);
        // The box reaches from y -0.5 to 1.5 and would block the ground at x -2 if it were solid,
        // so the flag alone decides the lookup there.
        trigger.IsTrigger = true;
        var surface = env.AddComponent<NavMeshSurface>();
        surface.BuildNavMesh();
        var mesh = surface.NavMeshData!;
        Assert.Equal(-1, mesh.AreaAt(new Vector3(2, 0, 0)));
        Assert.Equal(-1, mesh.AreaAt(new Vector3(2, 0, 1.3f)));   // within the radius of the rock's rim
        Assert.Equal(0, mesh.AreaAt(new Vector3(2, 0, 1.7f)));
        Assert.Equal(0, mesh.AreaAt(new Vector3(-2, 0, 0)));     // a trigger is no obstacle
        // The start point hangs 3 above the plane, inside the search range of 4, and must be
        // brought down to y 0.
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 3, 0), out var hit, 4f, NavMesh.AllAreas));
        Assert.Equal(0f, hit.Position.Y, 1e-4f);
        world.Shutdown();
    }

    [Fact]
    public void PathsGoAroundObstaclesAndStayOnTheMesh()
    {
        var (_, _, mesh) = Level();
        var path = new NavMeshPath();
        // Start and goal lie on opposite sides of the wall, which touches the ground's left edge,
        // so the only way round is its free end on the right.
        Assert.True(NavMesh.CalculatePath(new Vector3(-6, 0, 1), new Vector3(-6, 0, 8), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        var corners = path.Corners;
        Assert.Equal(new Vector3(-6, 0, 1), corners[0]);
        Assert.Equal(new Vector3(-6, 0, 8), corners[^1]);
        Assert.True(corners.Length >= 3, "the wall needs at least two turns");
        // The step is much finer than a 0.25 cell, so a segment that cuts across a blocked cell is
        // noticed even when both its corners are on the mesh.
        foreach (var p in Along(corners, 0.05f)) Assert.True(mesh.AreaAt(p) >= 0, $"path point {p} is off the mesh");
        // Around the wall's free end at x 2 (plus the radius): the shortest way is barely longer than that.
        float around = Vector2.Distance(new(-6, 1), new(2.5f, 3.5f)) + Vector2.Distance(new(2.5f, 4.5f), new(-6, 8)) + 1f;
        // The estimate comes to about 19.05: 8.86 to the wall's end, 9.19 from there to the goal
        // and 1 past the wall. Accepted lengths thus run from about 17.85 to 19.65.
        Assert.InRange(path.Length, around - 1.2f, around + 0.6f);
    }

    /// <summary>
    /// The straight way is 8 long, 1 of it in water. At cost 20 it weighs 7 + 20 = 27, while the
    /// detour by x 6 is only about 14.9 long on plain ground. A mask of -1 has every bit set and so
    /// allows all areas.
    /// </summary>
    [Theory]
    [InlineData(1f, -1, false)]      // cheap water: straight across
    [InlineData(20f, -1, true)]      // dear water: the detour through the dry gap
    [InlineData(1f, ~(1 << Water), true)] // water masked out: the detour too
    public void PathsHonourAreaCostsAndMasks(float waterCost, int mask, bool detour)
    {
        var (_, _, mesh) = Level(waterCost);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, -6), new Vector3(0, 0, 2), mask, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        bool wet = Along(path.Corners, 0.05f).Any(p => mesh.AreaAt(p) == Water);
        // The path is sampled for water instead of judged by length alone, so a path that merely
        // clips the strip counts as wet.
        Assert.Equal(!detour, wet);
        if (detour) Assert.True(path.Length > 12f, $"length {path.Length}");
        else Assert.InRange(path.Length, 7.99f, 8.01f);
    }

    [Fact]
    public void MaskedOutAreaAcrossTheLevelGivesAPartialPath()
    {
        Level(waterGap: false);
        var path = new NavMeshPath();
        // With water masked out and no gap, the goal cannot be reached. The call still returns
        // true, so a caller has to read Status to tell a partial path from a complete one.
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, -6), new Vector3(0, 0, 2), ~(1 << Water), path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        // The path has to end on the near side of the water, which begins at z -2; the small
        // margin allows for rounding.
        Assert.True(path.Corners[^1].Z < -2f + 1e-3f);
    }

    [Fact]
    public void RaycastOnTheMeshStopsAtItsEdgeAndSampleFindsTheNearestPoint()
    {
        var (_, _, mesh) = Level();
        float edge = 10f - 0.5f; // ground edge minus the radius, rounded to the cells (0.25)
        Assert.True(NavMesh.Raycast(new Vector3(5, 0, 6), new Vector3(15, 0, 6), out var hit, NavMesh.AllAreas));
        Assert.True(hit.Hit);
        Assert.Equal(edge, hit.Position.X, 1e-4f);
        Assert.Equal(6f, hit.Position.Z, 1e-4f);
        Assert.Equal(new Vector3(-1, 0, 0), hit.Normal);
        Assert.Equal(edge - 5f, hit.Distance, 1e-4f);
        // A ray that meets no edge returns false but still fills in the result: Hit is false and
        // Position is the end point asked for.
        Assert.False(NavMesh.Raycast(new Vector3(5, 0, 6), new Vector3(8, 0, 7), out hit, NavMesh.AllAreas));
        Assert.False(hit.Hit);
        Assert.Equal(new Vector3(8, 0, 7), hit.Position);
        // An area outside the mask stops the ray at its border.
        Assert.True(NavMesh.Raycast(new Vector3(0, 0, 1), new Vector3(0, 0, -5), out hit, ~(1 << Water)));
        Assert.Equal(-1f, hit.Position.Z, 1e-3f);
        // The normal points back toward the ray's start, on the side of the border that the mask
        // allows.
        Assert.Equal(new Vector3(0, 0, 1), hit.Normal);

        // The nearest mesh point is (9.5, 0, 3), about 2.7 away and so within 4. From x 14 in the
        // next sample the edge is 4.5 away, and the search must fail.
        Assert.True(NavMesh.SamplePosition(new Vector3(12, 1, 3), out var s, 4f, NavMesh.AllAreas));
        Assert.True(Vector3.Distance(new Vector3(edge, 0, 3), s.Position) < 1e-3f, $"sampled {s.Position}");
        Assert.False(NavMesh.SamplePosition(new Vector3(14, 0, 3), out _, 4f, NavMesh.AllAreas));
        // The point is in the middle of the masked strip, 0.5 from both banks. The expected answer
        // is the bank at z -1.
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, -1.5f), out s, 3f, ~(1 << Water)));
        Assert.Equal(-1f, s.Position.Z, 1e-3f);
    }

    [Fact]
    public void RaycastAgainstASlantedWallReportsTheWallsNormal()
    {
        Level(extra: env =>
        {
            var slant = new SceneObject("slant");
            slant.Transform.SetParent(env.Transform);
            slant.Transform.Position = new Vector3(5, 1, -6);
            // A turn of 45 degrees about the up axis takes the box's +z side, which the ray meets,
            // to the direction (1, 0, 1) normalized.
            slant.Transform.Rotation = Quaternion.CreateFromAxisAngle(MathUtil.Up, MathF.PI / 4f);
            slant.AddComponent<BoxCollider>().Size = new Vector3(6, 2, 0.5f);
        });
        Assert.True(NavMesh.Raycast(new Vector3(5, 0, -3), new Vector3(5, 0, -9), out var hit, NavMesh.AllAreas));
        var face = Vector3.Normalize(new Vector3(1, 0, 1));
        // A dot product of 0.95 allows about 18 degrees of error. A normal taken from a stair of
        // square cells, such as (0, 0, 1), would give only 0.71 and fail.
        Assert.True(Vector3.Dot(hit.Normal, face) > 0.95f, $"normal {hit.Normal}");
        Assert.Equal(1f, hit.Normal.Length(), 1e-4f);
    }

    // A tight crowd (every agent in reach of every other): each steers round its closest few only, the same
    // ones whether found through the grid or by looking at every agent.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InACrowdAnAgentAvoidsOnlyItsClosestNeighbours(bool bruteForce)
    {
        var (world, _, _) = Level();
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 60; i++)
        {
            var obj = new SceneObject($"agent{i}");
            // Rows of eight, 0.6 apart: i / 8 is an integer division and gives the row. Agent 0
            // stands at a corner, agent 27 at (3.8, -6.2) inside the crowd and agent 59 last in
            // the unfilled row.
            obj.Transform.Position = new Vector3(2 + i % 8 * 0.6f, 0, -8 + i / 8 * 0.6f);
            agents.Add(obj.AddComponent<NavMeshAgent>());
        }
        world.Step(0);
        var nav = world.GetSystem<NavigationSystem>()!;
        nav.BruteForceNeighbours = bruteForce;
        var near = new List<NavMeshAgent>();
        foreach (var a in new[] { agents[0], agents[27], agents[59] })
        {
            near.Clear();
            nav.GatherNeighbours(a, near);
            var expected = agents.Where(b => b != a)
                .OrderBy(b => Vector3.DistanceSquared(a.NavPosition, b.NavPosition)).ThenBy(b => b.Name, StringComparer.Ordinal)
                .Take(NavigationSystem.MaxNeighbours).Select(b => Vector3.DistanceSquared(a.NavPosition, b.NavPosition));
            // Distances are compared, not agents, because a regular lattice has many neighbours
            // equally far away and which of them is kept does not matter. The order does: the list
            // must run from nearest to farthest.
            Assert.Equal(expected, near.Select(b => Vector3.DistanceSquared(a.NavPosition, b.NavPosition)));
        }
        world.Shutdown();
    }

    [Fact]
    public void AgentsArriveAvoidEachOtherAndNeverLeaveTheMesh()
    {
        var (world, _, mesh) = Level();
        var agents = new List<NavMeshAgent>();
        var goals = new List<Vector3>();
        for (int i = 0; i < 8; i++)
        {
            var obj = new SceneObject($"agent{i}");
            // Even agents start at z 8 and odd ones at z -6, each heading for the other side, so
            // the two streams meet where the wall leaves a passage.
            obj.Transform.Position = new Vector3(-8 + i * 2, 0, i % 2 == 0 ? 8 : -6);
            var a = obj.AddComponent<NavMeshAgent>();
            a.Speed = 4f;
            agents.Add(a);
            goals.Add(new Vector3(8 - i * 2, 0, i % 2 == 0 ? -6 : 8)); // opposite corners: they cross
        }
        world.Step(0);
        for (int i = 0; i < agents.Count; i++)
        {
            Assert.True(agents[i].IsOnNavMesh);
            Assert.True(agents[i].SetDestination(goals[i]));
            Assert.True(agents[i].HasPath);
        }
        // Keeps the smallest distance seen between any two agents over the whole run; it is judged
        // only after the last frame.
        float closest = float.PositiveInfinity;
        for (int f = 0; f < 2400; f++)
        {
            world.Step(0);
            foreach (var a in agents)
                Assert.True(mesh.AreaAt(a.Transform.Position) >= 0, $"{a.Name} left the mesh at {a.Transform.Position} (frame {f})");
            for (int i = 0; i < agents.Count; i++)
                for (int j = i + 1; j < agents.Count; j++)
                    closest = MathF.Min(closest, Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position));
        }
        for (int i = 0; i < agents.Count; i++)
        {
            Assert.True(Vector3.Distance(agents[i].Transform.Position, goals[i]) < 0.3f, $"{agents[i].Name} at {agents[i].Transform.Position}, goal {goals[i]} path {agents[i].HasPath} v {agents[i].Velocity} d {agents[i].DesiredVelocity} st {agents[i].SteeringTarget} corners {string.Join(";", agents[i].Path.Corners)}");
            Assert.False(agents[i].HasPath);
            // Exactly zero, without a tolerance: once the path is dropped, no remainder of it may
            // be reported.
            Assert.Equal(0f, agents[i].RemainingDistance);
        }
        Assert.True(closest > 0.5f, $"agents came {closest} close");
    }

    [Fact]
    public void SetVelocityDrivesTheAgentUntilTheEdgeAndBaseOffsetHoldsItsHeight()
    {
        var (world, _, mesh) = Level();
        var obj = new SceneObject("runner");
        obj.Transform.Position = new Vector3(5, 0.7f, 6);
        var a = obj.AddComponent<NavMeshAgent>();
        a.BaseOffset = 0.7f;
        for (int f = 0; f < 240; f++)
        {
            // Set again before each step, so the agent keeps being pushed at the edge even after
            // the mesh has stopped its movement in x.
            a.Velocity = new Vector3(6, 0, 1);
            world.Step(0);
            Assert.True(mesh.AreaAt(obj.Transform.Position) >= 0);
            Assert.Equal(0.7f, obj.Transform.Position.Y, 1e-4f);
        }
        // The edge is at 9.5, so x must come close to it, while the z part of the velocity must
        // still carry the agent on from 6 past 7.
        Assert.True(obj.Transform.Position.X > 9.4f, $"stuck at {obj.Transform.Position}");
        Assert.True(obj.Transform.Position.Z > 7f, "slides along the edge");
        // Warp takes a point on the mesh, and the object ends up BaseOffset above it, at y 0.7.
        a.Warp(new Vector3(0, 0, 0));
        Assert.Equal(new Vector3(0, 0.7f, 0), obj.Transform.Position);

        // Stopping distance: it brakes and halts that far short of the end, turned toward where it went.
        a.StoppingDistance = 2f;
        Assert.True(a.SetDestination(new Vector3(6, 0, 0)));
        for (int f = 0; f < 300; f++) world.Step(0);
        // The way is 6 long and the stopping distance 2, so the agent comes to rest near x 4,
        // while Destination below still gives the full goal.
        Assert.Equal(4f, obj.Transform.Position.X, 0.05f);
        Assert.Equal(0f, a.Velocity.Length(), 1e-3f);
        Assert.True(Vector3.Dot(obj.Transform.Forward, Vector3.UnitX) > 0.99f, $"facing {obj.Transform.Forward}");
        Assert.Equal(new Vector3(6, 0, 0), a.Destination);
    }
}
