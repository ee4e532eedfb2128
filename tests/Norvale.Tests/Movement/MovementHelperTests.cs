/*
 * Checks small movement and display components by running them in a real world instead of calling
 * their update code directly. A test builds its scene objects, sets a component's fields, attaches
 * it, and lets frames pass through the step helper before it looks at transforms, colours or
 * active flags. Time comes from the world's fixed step, so durations in seconds translate into a
 * known number of steps. The push tests also bake a navigation mesh first, because a push is
 * limited by that mesh.
 */
using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Game.Common;
using Game.Common.Tween;
using Tools;

namespace Norvale.Tests.Movement;

/// <summary>
/// The tests reach the world through the static World.Current, so they share a collection: xUnit
/// does not run tests of one collection in parallel, and two worlds at once would replace each
/// other.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class MovementHelperTests
{
    public MovementHelperTests()
    {
        // Constructing the world is enough to make it current; the next line already reaches it
        // through World.Current. xUnit builds a new instance of this class for every test, so no
        // scene carries over.
        _ = new World();
        World.Current.Clock.FixedStep = 1 / 60f;
    }

    /// <summary>
    /// Runs n steps of 1/60 s, the fixed step set in the constructor: 30 steps are half a second.
    /// The tests run a few steps more than a duration needs, so rounding at its end does not
    /// matter.
    /// </summary>
    private static void Steps(int n)
    {
        for (int i = 0; i < n; i++) World.Current.Step(0);
    }

    /// <summary>
    /// Twelve choices stand on a circle of radius 3, 360 / 12 = 30 degrees apart, with choice 0 at
    /// (0, 0, -3). Index 3 therefore turns the ring by 3 * 30 = 90 degrees, and a child has to turn
    /// by -90, read back as 270, to cancel it.
    /// </summary>
    [Fact]
    public void A_carousel_turns_by_its_index_darkens_choices_behind_and_shows_a_counted_number()
    {
        var ring = new SceneObject("ring");
        for (int i = 0; i < 12; i++)
        {
            var choice = new SceneObject("choice" + i);
            choice.Transform.SetParent(ring.Transform, false);
            float a = i * MathF.PI * 2 / 12;
            choice.Transform.LocalPosition = new Vector3(MathF.Sin(a) * 3, 0, -MathF.Cos(a) * 3);
            choice.AddComponent<SpriteRenderer>();
        }
        var chooser = new GameChooseRotation { obj = ring };
        new SceneObject("chooser").AddComponent(chooser);
        Steps(1);
        Assert.Equal(30f, chooser.GetSingleAngle());
        chooser.SetIndex(3);
        Assert.Equal(90f, ring.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(270f, ring.Transform.GetChild(0).LocalEulerAngles.Y, 3); // each choice keeps facing the viewer
        var colours = ring.Transform.Children.Select(c => c.SceneObject.GetComponent<SpriteRenderer>()!.Color.R).ToArray();
        Assert.Contains(colours, b => b > 0.99f);
        Assert.Contains(colours, b => b == 0f);

        // A fractional count rounds up in effect: the choices at 0, 1 and 2 lie below 2.5 and stay
        // active, the one at 3 does not.
        chooser.SetChildCount(2.5f);
        Assert.Equal([true, true, true, false], ring.Transform.Children.Take(4).Select(c => c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Timed_visibility_with_no_wait_reaches_its_final_state_on_the_first_frame()
    {
        var shown = new SceneObject("shown");
        var hidden = new SceneObject("hidden");
        var late = new SceneObject("late");
        var list = new WaitVisibility
        {
            items = [new() { obj = shown, Status = true, cd = 0 }, new() { obj = hidden, Status = false, cd = 0 }, new() { obj = late, Status = true, cd = 0.5f }],
        };
        new SceneObject("list").AddComponent(list);
        // Attaching the list already puts its objects into the opposite of their final Status,
        // before any time has passed.
        Assert.Equal((false, true, false), (shown.ActiveSelf, hidden.ActiveSelf, late.ActiveSelf));
        Steps(1);
        Assert.Equal((true, false, false), (shown.ActiveSelf, hidden.ActiveSelf, late.ActiveSelf));
        // With the step above this makes 31 / 60 = 0.517 s, just past the 0.5 s wait of the last
        // item.
        Steps(30);
        Assert.True(late.ActiveSelf);
        Assert.True(list.isAllDone);
    }

    /// <summary>
    /// The start is (1, 0, 0), so the first step ends at (3, 0, 0). Chained steps would finish at
    /// (3, 0, 3); measured from the start, the second finishes at (1, 0, 3). Both take 0.2 s
    /// together, 12 of the 30 steps.
    /// </summary>
    [Fact]
    public void Sequence_steps_are_relative_to_the_start_not_to_each_other()
    {
        var obj = new SceneObject("mover");
        obj.Transform.Position = new Vector3(1, 0, 0);
        var move = new SequenceMove
        {
            moveSteps = [new() { delta = new Vector3(2, 0, 0), duration = 0.1f }, new() { delta = new Vector3(0, 0, 3), duration = 0.1f }],
        };
        obj.AddComponent(move);
        Steps(30);
        // The second step moves to start + (0, 0, 3), not to the first step's end + (0, 0, 3).
        Assert.True(Vector3.Distance(new Vector3(1, 0, 3), obj.Transform.Position) < 1e-3f, $"{obj.Transform.Position}");
    }

    [Fact]
    public void A_follower_sits_at_its_offset_with_the_extra_rotation_and_a_height_keeper_pins_y()
    {
        var leader = new SceneObject("leader");
        leader.Transform.Position = new Vector3(5, 2, 0);
        leader.Transform.EulerAngles = new Vector3(0, 90, 0);
        var follower = new SceneObject("follower");
        var agent = new GameObjAgent { offset = new Vector3(0, 0, 1), overWrriteRotate = new Vector3(0, 90, 0), Agent = follower };
        leader.AddComponent(agent);
        Steps(1);
        // The offset is in the leader's space: a yaw of 90 turns (0, 0, 1) into (1, 0, 0), which
        // gives x = 5 + 1. The extra rotation is added to the leader's yaw, 90 + 90 = 180.
        Assert.True(Vector3.Distance(new Vector3(6, 2, 0), follower.Transform.Position) < 1e-4f, $"{follower.Transform.Position}");
        Assert.Equal(180f, follower.Transform.EulerAngles.Y, 2);

        var pinned = new SceneObject("pinned");
        pinned.Transform.Position = new Vector3(3, 7, 4);
        pinned.AddComponent<PositionYKeeper>();
        Steps(1);
        Assert.Equal(new Vector3(3, 0.1f, 4), pinned.Transform.Position);
    }

    [Fact]
    public void A_push_stops_at_the_edge_of_the_mesh()
    {
        // Area definitions are static, so those left by another test would otherwise affect this
        // bake.
        NavAreas.Reset();
        var env = new SceneObject("level");
        var ground = new SceneObject("ground");
        ground.Transform.SetParent(env.Transform);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        env.AddComponent<NavMeshSurface>().BuildNavMesh();

        var pushed = new SceneObject("pushed");
        var moveAble = pushed.AddComponent<MoveAble>();
        Steps(1);
        // The floor ends at x = 5, so a push of 20 cannot finish. It lasts 0.5 s, 30 steps, and
        // the 40 that follow also show that the push ends when it is held back.
        moveAble.Move(new Vector3(20, 0, 0), 0.5f);
        Steps(40);
        Assert.False(moveAble.IsMoving);
        Assert.InRange(pushed.Transform.Position.X, 2f, 5.01f); // held back at the last point still reachable
        Assert.True(NavMesh.SamplePosition(pushed.Transform.Position, out _, 0.6f, NavMesh.AllAreas));

        // A new push stops the running one where it is and starts from there.
        moveAble.Move(new Vector3(-2, 0, 0), 0.2f);
        var from = pushed.Transform.Position;
        moveAble.Move(new Vector3(0, 0, 1), 0.2f);
        Steps(20);
        Assert.Equal(from.X, pushed.Transform.Position.X, 3);
    }
    [Fact]
    public void A_push_starts_where_the_object_stands_after_walking_round_an_obstacle()
    {
        // A character walking by its own controller moves between pushes; the next push's first mesh check
        // must run from where it stands, not from where the last push left it (the wall lies between them).
        NavAreas.Reset();
        var env = new SceneObject("level");
        var ground = new SceneObject("ground");
        ground.Transform.SetParent(env.Transform);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var wall = new SceneObject("wall");
        wall.Transform.SetParent(env.Transform);
        wall.Transform.Position = new Vector3(0, 0, 1);
        var box = wall.AddComponent<BoxCollider>();
        // The wall covers x -4 to 4 and z 0.7 to 1.3 on a floor that reaches 5, so the mesh stays
        // connected round its ends while the straight line from z = -1.5 to z = 3 is blocked.
        box.Size = new Vector3(8, 2, 0.6f);
        box.Center = new Vector3(0, 1, 0);
        env.AddComponent<NavMeshSurface>().BuildNavMesh();

        var pushed = new SceneObject("pushed");
        pushed.Transform.Position = new Vector3(0, 0, -1);
        var moveAble = pushed.AddComponent<MoveAble>();
        Steps(1);
        moveAble.Move(new Vector3(0, 0, -0.5f), 0.1f);
        Steps(10);
        Assert.Equal(-1.5f, pushed.Transform.Position.Z, 2);

        pushed.Transform.Position = new Vector3(0, 0, 3); // walked round the wall's end to its far side
        moveAble.Move(new Vector3(0, 0, 0.5f), 0.1f);
        Steps(10);
        Assert.Equal(3.5f, pushed.Transform.Position.Z, 2);
    }
}
