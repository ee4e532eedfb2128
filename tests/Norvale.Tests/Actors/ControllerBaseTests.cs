/*
 * Exercises the lookup behind ControllerBase.GetController as controllers are added, duplicated,
 * destroyed and left behind in another world. Adding the component is enough to register it, so
 * the tests look it up with no world step in between. Entries belong to the current world, and the
 * constructor makes a new one before each test. What separates the cases is mostly the way of
 * destroying: at once, at the end of the frame, or after a delay.
 */
using Engine.Core;
using Game.Controller;

namespace Norvale.Tests.Actors;

[Collection(WorldCollection.Name)]
public sealed class ControllerBaseTests
{
    private class ProbeController : ControllerBase { }
    /// <summary>
    /// Derives from ProbeController so that a lookup by exact type can be told from one that also
    /// accepts subclasses.
    /// </summary>
    private sealed class BossProbeController : ProbeController { }

    public ControllerBaseTests() => _ = new World();

    [Fact]
    public void Controllers_are_found_by_exact_type_while_they_live()
    {
        Assert.Null(ControllerBase.GetController<ProbeController>());
        var map = new SceneObject("map").AddComponent<ProbeController>();
        var boss = new SceneObject("boss").AddComponent<BossProbeController>();
        Assert.Same(map, ControllerBase.GetController<ProbeController>());
        Assert.Same(boss, ControllerBase.GetController<BossProbeController>());

        // The map goes first, while the boss still lives: a lookup that accepted subclasses would
        // now return the boss instead of null.
        EngineObject.DestroyImmediate(map.SceneObject);
        Assert.Null(ControllerBase.GetController<ProbeController>()); // the subclass is not found for its base
        EngineObject.DestroyImmediate(boss.SceneObject);
        Assert.Null(ControllerBase.GetController<BossProbeController>());
    }

    [Fact]
    public void A_duplicate_is_not_registered_and_its_destruction_keeps_the_first_findable()
    {
        var first = new SceneObject("first").AddComponent<ProbeController>();
        var second = new SceneObject("second").AddComponent<ProbeController>();
        Assert.Same(first, ControllerBase.GetController<ProbeController>());
        // Clearing the entry by type alone would lose the first controller here, so removal has to
        // check that the entry is the destroyed instance.
        EngineObject.DestroyImmediate(second.SceneObject);
        Assert.Same(first, ControllerBase.GetController<ProbeController>());
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Null(ControllerBase.GetController<ProbeController>());
    }

    [Fact]
    public void A_new_world_starts_without_the_controllers_of_the_one_before()
    {
        var first = World.Current;
        var old = new SceneObject("map").AddComponent<ProbeController>();
        var second = new World(); // the first is left running, as a test or a restart may leave it
        Assert.Null(ControllerBase.GetController<ProbeController>());
        Assert.Null(ControllerBase.GetController(typeof(ProbeController)));
        var fresh = new SceneObject("map").AddComponent<ProbeController>();
        Assert.Same(fresh, ControllerBase.GetController<ProbeController>());
        // Switching back finds the old controller again, which shows that the second world hid its
        // entry and did not erase it.
        World.Current = first;
        Assert.Same(old, ControllerBase.GetController<ProbeController>());
        World.Current = second;
    }

    /// <summary>
    /// The level at which the deferred destruction strikes: the component, the object holding it,
    /// or that object's parent.
    /// </summary>
    public enum Doomed { Controller, ItsObject, TheLevelRoot }

    [Theory]
    [InlineData(Doomed.Controller)]
    [InlineData(Doomed.ItsObject)]
    [InlineData(Doomed.TheLevelRoot)]
    public void A_successor_created_in_the_frame_its_predecessor_is_destroyed_is_the_registered_one(Doomed doomed)
    {
        var world = World.Current;
        var oldLevel = new SceneObject("level");
        var holder = new SceneObject("controllers");
        // The parent link is what makes destroying the level take the controller with it.
        holder.Transform.SetParent(oldLevel.Transform);
        var old = holder.AddComponent<MapController>();
        Assert.Same(old, ControllerBase.GetController<MapController>());

        // The level is reloaded in one click: the old one is destroyed (deferred) and the new one made at once.
        EngineObject.Destroy(doomed switch { Doomed.Controller => old, Doomed.ItsObject => holder, _ => oldLevel });
        var successor = new SceneObject("controllers").AddComponent<MapController>();
        // The old controller is still alive here, as no step has run, yet its pending destruction
        // already lets the successor take the entry.
        Assert.Same(successor, ControllerBase.GetController<MapController>());

        world.Step(1f / 60f); // the old controller goes at the end of the frame and leaves its successor's entry
        Assert.True(old.IsDestroyed);
        Assert.Same(successor, ControllerBase.GetController<MapController>());
        EngineObject.DestroyImmediate(successor.SceneObject);
    }

    [Fact]
    public void A_controller_destroyed_only_later_still_holds_its_entry_against_a_duplicate()
    {
        var first = new SceneObject("first").AddComponent<MapController>();
        // With a delay of 5 seconds the first is not due this frame, so unlike in the test above
        // it keeps its entry and the second counts as a duplicate.
        EngineObject.Destroy(first.SceneObject, 5f);
        var second = new SceneObject("second").AddComponent<MapController>();
        Assert.Same(first, ControllerBase.GetController<MapController>());
        EngineObject.DestroyImmediate(first.SceneObject);
        EngineObject.DestroyImmediate(second.SceneObject);
    }
}
