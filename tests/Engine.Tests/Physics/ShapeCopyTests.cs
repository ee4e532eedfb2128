/*
 * Changes one collider in a small scene and checks that the broad phase follows. Build makes four
 * colliders and syncs them, Apply carries out one named change, and AssertCopiesMatch compares the
 * stored copies with the colliders. Between the last two a throwaway query brings the broad phase
 * up to date. A sphere cast at the changed collider is then compared with the exact narrow-phase
 * sweep.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// The broad phase keeps its own copy of every collider's shape, bounds, layer and trigger flag, and the
/// queries test that copy: after any change to a collider the copy must be the collider's again.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class ShapeCopyTests
{
    /// <summary>
    /// Each name selects a case in Apply, which throws on a name it does not know, so a new change
    /// needs an entry in both places.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "moved", "moved and its bounds read before any query", "moved with its parent", "turned", "scaled", "box resized", "sphere resized", "capsule resized", "capsule turned on its axis",
        "layer changed", "made a trigger", "trigger made solid", "disabled", "disabled and enabled", "object deactivated", "destroyed",
    };

    private sealed class Scene
    {
        public required PhysicsWorld Physics;
        public required BoxCollider Box;
        public required SphereCollider Sphere;
        public required CapsuleCollider Capsule;
        public required SphereCollider Trigger;
        public Collider[] All => [Box, Sphere, Capsule, Trigger];
    }

    /// <summary>
    /// The colliders stand 4 apart on x and use different layers, except that the trigger shares
    /// the sphere's.
    /// </summary>
    private static Scene Build()
    {
        var world = new World();
        var physics = world.GetSystem<PhysicsWorld>();
        var box = new SceneObject("box") { Layer = 1 }.AddComponent<BoxCollider>();
        box.Transform.Position = new Vector3(0, 0, 0);
        box.Size = new Vector3(1.5f, 2f, 1f);
        var sphere = new SceneObject("sphere") { Layer = 2 }.AddComponent<SphereCollider>();
        sphere.Transform.Position = new Vector3(4, 0, 0);
        var capsule = new SceneObject("capsule") { Layer = 3 }.AddComponent<CapsuleCollider>();
        capsule.Transform.Position = new Vector3(8, 0, 0);
        capsule.Radius = 0.4f;
        var trigger = new SceneObject("trigger") { Layer = 2 }.AddComponent<SphereCollider>();
        trigger.Transform.Position = new Vector3(12, 0, 0);
        trigger.IsTrigger = true;
        // Puts all four into the broad phase now, so that the change made later tests an update of
        // an existing entry and not a first insertion.
        physics.Sync();
        return new Scene { Physics = physics, Box = box, Sphere = sphere, Capsule = capsule, Trigger = trigger };
    }

    /// <summary>Applies the change to one collider; returns it, and whether it is still in the world.</summary>
    private static (Collider Target, bool InWorld) Apply(Scene s, string change)
    {
        switch (change)
        {
            case "moved": s.Sphere.Transform.Position = new Vector3(30, 1, -20); return (s.Sphere, true);
            case "moved and its bounds read before any query":
                s.Sphere.Transform.Position = new Vector3(-7, 2, 9);
                // The read comes before the broad phase has seen the move, and must not make it
                // miss that move.
                _ = s.Sphere.Bounds;
                return (s.Sphere, true);
            case "moved with its parent":
            {
                var parent = new SceneObject("parent");
                s.Capsule.Transform.SetParent(parent.Transform);
                // Settles the change of parent first, so that the only thing left to notice is the
                // parent's move, with nothing written to the capsule's own transform.
                s.Physics.Sync();
                parent.Transform.Position = new Vector3(0, 0, 25);
                return (s.Capsule, true);
            }
            case "turned": s.Box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, 0.4f); return (s.Box, true);
            case "scaled": s.Box.Transform.LocalScale = new Vector3(3f, 1f, 2f); return (s.Box, true);
            case "box resized": s.Box.Size = new Vector3(4f, 0.5f, 3f); return (s.Box, true);
            case "sphere resized": s.Sphere.Radius = 2.5f; return (s.Sphere, true);
            case "capsule resized": s.Capsule.Height = 5f; s.Capsule.Radius = 0.9f; return (s.Capsule, true);
            case "capsule turned on its axis": s.Capsule.Direction = 0; return (s.Capsule, true);
            case "layer changed": s.Capsule.SceneObject.Layer = 5; return (s.Capsule, true);
            case "made a trigger": s.Box.IsTrigger = true; return (s.Box, true);
            case "trigger made solid": s.Trigger.IsTrigger = false; return (s.Trigger, true);
            case "disabled": s.Sphere.Enabled = false; return (s.Sphere, false);
            // The sync in between lets the broad phase drop the sphere, so enabling it has to
            // enter it anew; without the sync the two writes could cancel out unseen.
            case "disabled and enabled": s.Sphere.Enabled = false; s.Physics.Sync(); s.Sphere.Enabled = true; return (s.Sphere, true);
            case "object deactivated": s.Capsule.SceneObject.SetActive(false); return (s.Capsule, false);
            case "destroyed": EngineObject.DestroyImmediate(s.Box.SceneObject); return (s.Box, false);
            default: throw new ArgumentOutOfRangeException(nameof(change), change, "no such change");
        }
    }

    /// <summary>
    /// A collider that left has ProxyId -1, so the caller must pass the id it had before the
    /// change. With gone null, every collider is compared and goneId is not read.
    /// </summary>
    private static void AssertCopiesMatch(Scene s, Collider? gone, int goneId)
    {
        var grid = s.Physics.Grid;
        foreach (var c in s.All)
        {
            if (ReferenceEquals(c, gone)) continue;
            int id = c.ProxyId;
            Assert.True(grid.Holds(id), $"{c.SceneObject.Name} is not in the broad phase");
            Assert.True(grid.ShapeOf(id).SameAs(c.Shape), $"{c.SceneObject.Name}: the broad phase's shape is not the collider's");
            Assert.Equal(c.Bounds, grid.BoundsOf(id));
            // The copy holds a mask bit and not the layer number: layer 5 is stored as 32. A
            // vacated entry must hold 0, which no layer mask can match.
            Assert.Equal(1 << c.SceneObject.Layer, grid.LayerBitOf(id));
        }
        if (gone is not null)
        {
            Assert.Equal(-1, gone.ProxyId);
            Assert.False(grid.Holds(goneId), "a collider that left the world is still in the broad phase");
            Assert.Equal(0, grid.LayerBitOf(goneId));
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_broad_phase_copy_follows_the_collider(string change)
    {
        var s = Build();
        AssertCopiesMatch(s, null, -1);
        // Ids and centres are taken before the change, because a removed collider no longer has a
        // valid id and its old place is where the cast should find nothing.
        var ids = s.All.ToDictionary(c => c, c => c.ProxyId);
        var centres = s.All.ToDictionary(c => c, c => c.Bounds.Center);
        var (target, inWorld) = Apply(s, change);
        var probe = inWorld ? target.Bounds.Center : centres[target];
        // A query brings the broad phase up to date, as every query does.
        s.Physics.CheckSphere(Vector3.Zero, 0.01f);
        AssertCopiesMatch(s, inWorld ? null : target, ids[target]);

        // Queries read the copy: a sphere cast at the collider where it now is finds what its own exact test finds.
        var from = probe - new Vector3(0, 0, 10);
        // The cast starts 10 before the centre on z and runs 20, so it passes right through the
        // place. Both trigger modes are tried, since a stale trigger flag would show in only one
        // of them.
        foreach (var triggers in new[] { QueryTriggerInteraction.Ignore, QueryTriggerInteraction.Collide })
        {
            var hits = s.Physics.SphereCastAll(from, 0.2f, Vector3.UnitZ, 20f, -1, triggers).Where(h => ReferenceEquals(h.Collider, target)).ToList();
            // A removed collider, or a trigger while triggers are ignored, is expected to be
            // missed without running the exact sweep.
            bool expected = inWorld && (triggers == QueryTriggerInteraction.Collide || !target.IsTrigger)
                && Narrow.Sweep(QueryShape.Sphere(from, 0.2f), Vector3.UnitZ, 20f, target, out float t, out var p, out var n);
            Assert.Equal(expected, hits.Count == 1);
            if (!expected) continue;
            // Repeated because C# does not count t, p and n as assigned when an && may have
            // skipped the call.
            Narrow.Sweep(QueryShape.Sphere(from, 0.2f), Vector3.UnitZ, 20f, target, out t, out p, out n);
            // Compared without tolerance: the same shape data swept the same way should give
            // identical numbers, so even a small difference points to a stale copy.
            Assert.Equal((t, p, n), (hits[0].Distance, hits[0].Point, hits[0].Normal));
        }
    }
}
