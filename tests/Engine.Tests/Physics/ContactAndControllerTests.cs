/*
 * Runs trigger, collision and character-controller behaviour through whole worlds and checks the
 * events and positions that come out. Each test builds a fresh world first and then its scene
 * objects, which are not handed the world and so depend on that order. Contact events come out of
 * World.Step, while CharacterController.Move changes the position at once, so the controller test
 * that listens for events steps after each move. Recorder gathers the callbacks as text stamped
 * with the frame number, which lets a test compare both order and timing.
 */
using System.Numerics;
using Engine.Content;
using Engine.Core;
using Engine.Physics;
using Engine.Math;

namespace Engine.Tests.Physics;

/// <summary>
/// Scene objects find the world without being given it, so it is shared state; xUnit runs tests of
/// one collection one after another, which keeps two worlds from mixing.
/// </summary>
[Collection(WorldCollection.Name)]
public class ContactAndControllerTests
{
    /// <summary>
    /// Writes each callback as "frame:verb name", for example "12:enter zone". The sort in the
    /// first test splits at the colon and looks for "hit", so the format and the verbs must change
    /// together with it.
    /// </summary>
    private sealed class Recorder : Component, ITriggerHandler, ICollisionHandler
    {
        public readonly List<string> Events = new();
        public void OnTriggerEnter(Collider other) => Events.Add($"{Time.FrameCount}:enter {other.Name}");
        public void OnTriggerStay(Collider other) => Events.Add($"{Time.FrameCount}:stay {other.Name}");
        public void OnTriggerExit(Collider other) => Events.Add($"{Time.FrameCount}:exit {other.Name}");
        public void OnCollisionEnter(Collision c) => Events.Add($"{Time.FrameCount}:hit {c.Collider.Name}");
        public void OnCollisionExit(Collision c) => Events.Add($"{Time.FrameCount}:unhit {c.Collider.Name}");
    }

    /// <summary>
    /// The tests pass 0 to Step and move things by hand, so positions do not depend on elapsed
    /// time.
    /// </summary>
    private static World NewWorld()
    {
        var world = new World();
        world.Clock.FixedStep = 1f / 60f;
        return world;
    }

    [Fact]
    public void TriggerEnterStayExitReachBothSidesOncePerFrame()
    {
        var world = NewWorld();
        var zone = new SceneObject("zone");
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var zoneLog = zone.AddComponent<Recorder>();
        var mover = new SceneObject("mover");
        // At x = -3 with radius 0.25 the sphere is well clear of the zone at the origin, so frame
        // 1 records nothing.
        mover.Transform.Position = new Vector3(-3, 0, 0);
        mover.AddComponent<SphereCollider>().Radius = 0.25f;
        var body = mover.AddComponent<Rigidbody>();
        var moverLog = mover.AddComponent<Recorder>();
        var still = new SceneObject("still");           // no body: a static pair never reports
        still.Transform.Position = new Vector3(0.2f, 0, 0);
        still.AddComponent<SphereCollider>();

        world.Step(0);                                   // frame 1: apart
        body.MovePosition(new Vector3(0, 0, 0));
        world.Step(0);                                   // frame 2: inside
        world.Step(0);                                   // frame 3: still inside
        body.MovePosition(new Vector3(3, 0, 0));
        world.Step(0);                                   // frame 4: gone
        world.Step(0);

        // Five steps have run, so f is the frame count before the first of them and f + 2 names
        // the second step, whatever count earlier tests left behind. Adding a step above means
        // changing the 5.
        int f = Time.FrameCount - 5;
        // The zone's log never mentions "still", although the two overlap throughout. The mover's
        // log is sorted by frame and then with collision calls after trigger calls, since "unhit"
        // also contains "hit"; the order of the two kinds within a frame is thus left open.
        Assert.Equal([$"{f + 2}:enter mover", $"{f + 3}:stay mover", $"{f + 4}:exit mover"], zoneLog.Events);
        // The mover also touched the solid "still" sphere: collision calls, not trigger calls.
        Assert.Equal([$"{f + 2}:enter zone", $"{f + 2}:hit still", $"{f + 3}:stay zone", $"{f + 4}:exit zone", $"{f + 4}:unhit still"],
            moverLog.Events.OrderBy(e => e[..e.IndexOf(':')]).ThenBy(e => e.Contains("hit") ? 1 : 0).ToList());
    }

    [Fact]
    public void CollidersFromTemplatesAndCopiesAreInTheWorld()
    {
        var world = NewWorld();
        var physics = world.GetSystem<PhysicsWorld>();
        // The parent is a trigger box with a body and the child a single solid triangle at y = -1,
        // so the test covers components on both levels of the hierarchy.
        var template = ObjectTemplate.Parse("""
            { "name": "crate", "position": [4, 0, 0], "components": [
                { "type": "BoxCollider", "Size": [2, 2, 2], "IsTrigger": true },
                { "type": "Rigidbody" } ],
              "children": [ { "name": "floor", "components": [
                { "type": "MeshCollider", "Vertices": [[-1, -1, -1], [-1, -1, 1], [1, -1, 1]], "Triangles": [0, 1, 2] } ] } ] }
            """);
        var crate = template.Instantiate();
        var copy = Objects.Instantiate(crate);
        // Only the copy's root is moved; the ray below finds the floor under x = -4 only if the
        // copied child followed it.
        copy.Transform.Position = new Vector3(-4, 0, 0);
        Assert.True(crate.GetComponent<BoxCollider>()!.IsTrigger);
        // The boxes reach from 3 to 5 and from -5 to -3 in x, so each small sphere touches one
        // box; the floors lie a full unit below. One hit from each side makes 2.
        Assert.Equal(2, physics.OverlapSphere(new Vector3(4.9f, 0, 0), 0.2f).Length + physics.OverlapSphere(new Vector3(-4.9f, 0, 0), 0.2f).Length);
        // Ignoring triggers lets the ray pass through the box to the triangle: from y = 5 down to
        // y = -1 is 6 units. The floor has no body of its own, so the hit must name the one on its
        // parent.
        Assert.True(physics.Raycast(new Vector3(-4.5f, 5, 0.2f), -MathUtil.Up, out var hit, 10f, triggers: QueryTriggerInteraction.Ignore));
        Assert.Equal("floor", hit.Collider.Name);
        Assert.Equal(6f, hit.Distance, 1e-4f);
        Assert.Same(copy.GetComponent<Rigidbody>(), hit.Rigidbody);
    }

    [Fact]
    public void ControllerTouchingATriggerReportsAndPassesThrough()
    {
        var world = NewWorld();
        var ground = new SceneObject("ground").AddComponent<BoxCollider>();
        ground.Size = new Vector3(20, 1, 20);
        // Half a unit down puts the top face of the one-unit-thick ground at y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var zone = new SceneObject("zone");
        zone.Transform.Position = new Vector3(0, 1, 2);
        zone.AddComponent<SphereCollider>().IsTrigger = true;
        var player = new SceneObject("player");
        player.Transform.Position = new Vector3(0, 1.1f, 0);
        var cc = player.AddComponent<CharacterController>();
        var log = player.AddComponent<Recorder>();

        for (int i = 0; i < 30; i++)
        {
            // The downward part keeps the controller on the ground; the forward part adds up to 30
            // × 0.15 = 4.5, enough to pass the zone at z = 2 and end beyond 4.
            cc.Move(new Vector3(0, -0.2f, 0.15f));
            world.Step(0);
        }
        Assert.True(cc.IsGrounded);
        Assert.True(player.Transform.Position.Z > 4f, "the trigger must not stop the controller");
        Assert.Contains(log.Events, e => e.EndsWith("enter zone"));
        Assert.Contains(log.Events, e => e.EndsWith("exit zone"));
        Assert.DoesNotContain(log.Events, e => e.Contains("hit ground")); // it hovers a skin width above
    }

    [Fact]
    public void ControllerSlidesAlongWallsStaysGroundedAndNeverTunnels()
    {
        var world = NewWorld();
        var ground = new SceneObject("ground").AddComponent<MeshCollider>();
        ground.SetPlane(40, 40);
        var wall = new SceneObject("wall").AddComponent<BoxCollider>();
        wall.Size = new Vector3(0.2f, 3, 20);                 // thin wall along z at x = 2
        wall.Transform.Position = new Vector3(2, 1.5f, 0);
        var step = new SceneObject("step").AddComponent<BoxCollider>();
        step.Size = new Vector3(2, 0.25f, 2);                 // low enough to climb
        step.Transform.Position = new Vector3(-3, 0.125f, 4);
        var player = new SceneObject("player");
        player.Transform.Position = new Vector3(0, 1.5f, 0);
        var cc = player.AddComponent<CharacterController>();

        // Fall to the ground.
        for (int i = 0; i < 20; i++) cc.Move(new Vector3(0, -0.2f, 0));
        Assert.True(cc.IsGrounded);
        // The controller settles with its centre 1 above the plane plus the skin width. The 20
        // moves offer 4 units of fall for a drop of about half a unit, so it has surely landed.
        Assert.Equal(1f + cc.SkinWidth, player.Transform.Position.Y, 1e-2f);

        // Push diagonally into the wall: x stops at the wall, z keeps going.
        for (int i = 0; i < 30; i++)
        {
            var flags = cc.Move(new Vector3(0.2f, -0.05f, 0.2f));
            Assert.True((flags & CollisionFlags.Below) != 0, $"move {i} left the ground");
        }
        var p = player.Transform.Position;
        // The wall's near face is at 2 - 0.1 = 1.9 and the controller's radius takes off 0.5, so
        // its centre may not pass 1.4; the lower bound of 1.31 leaves room for the skin.
        Assert.InRange(p.X, 2f - 0.1f - 0.5f - 0.09f, 2f - 0.1f - 0.5f);
        // Unhindered, 30 moves of 0.2 would give z = 6, so more than 5 means the wall took little
        // of the sideways motion.
        Assert.True(p.Z > 5f, $"no slide along the wall: z = {p.Z}");
        Assert.True((cc.Move(new Vector3(0.2f, -0.05f, 0)) & CollisionFlags.Sides) != 0);

        // At any speed the wall holds.
        for (int i = 0; i < 5; i++) cc.Move(new Vector3(50f, -0.05f, 0));
        Assert.True(player.Transform.Position.X < 2f - 0.1f - 0.5f + 1e-3f);

        // Climb the low step.
        player.Transform.Position = new Vector3(-3, 1.09f, 1);
        // The position was just set directly, so one downward move puts the controller back on the
        // ground before it walks.
        cc.Move(new Vector3(0, -0.1f, 0));
        // Twenty moves of 0.15 go from z = 1 to z = 4, the middle of the step, which spans z = 3
        // to 5.
        for (int i = 0; i < 20; i++) cc.Move(new Vector3(0, -0.05f, 0.15f));
        // On the flat the centre sits near 1.09 and on the step's top, at 0.25, near 1.34, so 1.2
        // tells the two apart.
        Assert.True(player.Transform.Position.Y > 1.2f, $"did not climb the step: y = {player.Transform.Position.Y}");
        Assert.True(cc.IsGrounded);
    }
}
