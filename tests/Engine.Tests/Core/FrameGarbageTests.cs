/*
 * Measures the bytes allocated on the current thread around repeated calls, to show that hierarchy
 * searches and per-frame events create no garbage once warmed up, and checks how those events
 * treat handlers that throw or change the subscriptions. The constructor makes a new world, which
 * becomes World.Current, so handlers of earlier tests are not on it. The measuring tests keep one
 * order: set up, run 10 rounds, read the counter, run 100 rounds, compare.
 */
using Engine.Core;

namespace Engine.Tests.Core;

// What runs every frame of a battle (tree searches, the systems' per-frame events) makes no garbage.
[Collection(WorldCollection.Name)]
public sealed class FrameGarbageTests
{
    private sealed class Marker : Component { }

    public FrameGarbageTests() => new World().Clock.FixedStep = 0.1f;

    [Fact]
    public void Searching_and_walking_the_children_allocates_nothing()
    {
        var root = new SceneObject("root");
        for (int i = 0; i < 4; i++)
        {
            var child = new SceneObject("child" + i);
            child.Transform.SetParent(root.Transform, false);
            new SceneObject("grandchild" + i).Transform.SetParent(child.Transform, false);
        }
        var deepest = new SceneObject("deepest");
        deepest.Transform.SetParent(root.Transform.GetChild(3).GetChild(0), false);
        var marker = deepest.AddComponent<Marker>();

        // Adds 1 per grandchild plus its child count: three grandchildren give 1 and the one
        // holding deepest gives 2, so a walk returns 5 and 100 walks give 500.
        int Walk()
        {
            int n = 0;
            foreach (var child in root.Transform.ChildList)
                foreach (var grandchild in child.ChildList) n += grandchild.ChildCount + 1;
            return n;
        }
        // First calls may allocate, for example through JIT compilation, so they run before the
        // counter is read.
        for (int i = 0; i < 10; i++) { Walk(); root.GetComponentInChildren<Marker>(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        int walked = 0;
        Marker? found = null;
        for (int i = 0; i < 100; i++)
        {
            walked += Walk();
            found = root.GetComponentInChildren<Marker>();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(500, walked);
        Assert.Same(marker, found);
    }

    [Fact]
    public void A_failing_per_frame_handler_spares_the_others()
    {
        var world = World.Current;
        int afterUpdates = 0;
        // Subscribed first, so the counting handler runs only if this exception is contained.
        world.AfterUpdates += () => throw new InvalidOperationException("a broken system");
        world.AfterUpdates += () => afterUpdates++;
        for (int i = 0; i < 3; i++) world.Step(0);
        Assert.Equal(3, afterUpdates);
    }

    [Fact]
    public void Raising_per_frame_events_with_handlers_subscribed_allocates_nothing()
    {
        var world = World.Current;
        int fixedSteps = 0, afterUpdates = 0, beforeDraws = 0;
        world.FixedStepped += () => fixedSteps++;
        world.AfterUpdates += () => afterUpdates++;
        world.BeforeDraw += () => beforeDraws++;
        world.BeforeDraw += () => beforeDraws++;
        for (int i = 0; i < 10; i++) world.Step(0.1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) world.Step(0.1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(fixedSteps >= 100);
        // 10 warm-up steps plus 100 measured ones; the two BeforeDraw handlers double that to 220.
        Assert.Equal(110, afterUpdates);
        Assert.Equal(220, beforeDraws);
    }

    [Fact]
    public void A_handler_that_subscribes_or_unsubscribes_while_raised_takes_effect_from_the_next_raise()
    {
        var world = World.Current;
        var calls = new List<string>();
        Action late = () => calls.Add("late");
        // Declared before the lambda is assigned so that the lambda can refer to itself when
        // unsubscribing.
        Action? first = null;
        first = () =>
        {
            calls.Add("first");
            world.AfterUpdates -= first;
            world.AfterUpdates += late;
        };
        world.AfterUpdates += first;
        world.AfterUpdates += () => calls.Add("second");
        world.Step(0);
        Assert.Equal(new[] { "first", "second" }, calls);
        calls.Clear();
        world.Step(0);
        // late was added while second was already subscribed, so it runs after it.
        Assert.Equal(new[] { "second", "late" }, calls);
    }
}
