/*
 * Checks the order of component callbacks, the timing of destruction and the stepping of routines
 * by running a real world by hand and comparing what was logged. The constructor makes a fresh
 * world with a 0.1 second fixed step, which becomes World.Current; tests then advance it with
 * World.Current.Step(0), and the routine tests add EndFrame. Recorder components append to one
 * shared static list, so entries from different objects fall into a single sequence that can be
 * compared whole. RoutineHost and Rewindable supply the routine bodies, and their traces or
 * counters show in which frame a wait ended.
 */
using System.Collections;
using Engine.Core;

namespace Engine.Tests.Core;

[Collection(WorldCollection.Name)]
public sealed class LifeCycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so that it holds the order across components and not just within one. It
        /// outlives a test, which is why the constructor clears it.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Id = "";
        /// <summary>
        /// Runs after the Update entry is logged, so a hook that throws or destroys its object
        /// still leaves that entry in Calls.
        /// </summary>
        public Action<Recorder>? OnUpdate;

        protected internal override void Awake() => Calls.Add($"{Id}.Awake");
        protected internal override void OnEnable() => Calls.Add($"{Id}.OnEnable");
        protected internal override void Start() => Calls.Add($"{Id}.Start");
        protected internal override void Update() { Calls.Add($"{Id}.Update"); OnUpdate?.Invoke(this); }
        protected internal override void LateUpdate() => Calls.Add($"{Id}.LateUpdate");
        protected internal override void OnDisable() => Calls.Add($"{Id}.OnDisable");
        protected internal override void OnDestroy() => Calls.Add($"{Id}.OnDestroy");
    }

    private static Recorder Add(SceneObject o, string id)
    {
        // Awake runs inside AddComponent, so the id must be known before: set it through a static.
        var r = new Recorder();
        // The instance is built here and handed to AddComponent ready-made, so that the first
        // Awake entry already carries its id.
        r.Id = id;
        o.AddComponent(r);
        return r;
    }

    public LifeCycleTests()
    {
        // xUnit builds the class anew for each test, so no test sees objects left in another's
        // world. The step of 0.1 is what the waits and delays below are counted in: three calls of
        // Step(0) make 0.3 seconds.
        new World().Clock.FixedStep = 0.1f;
        Recorder.Calls.Clear();
    }

    private sealed class Toggled : Component
    {
        public int Enables, Disables;
        protected internal override void OnEnable() => Enables++;
        protected internal override void OnDisable() => Disables++;
    }

    // Pooled objects are switched on and off many times a frame; doing so makes no garbage.
    [Fact]
    public void Switching_an_object_with_components_and_children_on_and_off_allocates_nothing()
    {
        var root = new SceneObject("pooled");
        var own = root.AddComponent<Toggled>();
        root.AddComponent<Toggled>();
        var kids = new List<Toggled>();
        for (int i = 0; i < 3; i++)
        {
            var child = new SceneObject("part" + i);
            child.Transform.SetParent(root.Transform, false);
            kids.Add(child.AddComponent<Toggled>());
        }
        // A warm-up: whatever is allocated only by the first switches happens here, before the
        // measurement starts.
        for (int i = 0; i < 20; i++) { root.SetActive(false); root.SetActive(true); }
        // The counter covers this thread alone, so allocations on other threads cannot upset the
        // comparison. Nothing that allocates may be put between this line and the assertion.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) { root.SetActive(false); root.SetActive(true); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One enable came from adding the component to an active object, then 20 from the warm-up
        // and 200 from the measured loop: 221. Disables lack that first one, hence 220.
        Assert.Equal(221, own.Enables);
        Assert.Equal(220, own.Disables);
        Assert.All(kids, k => Assert.Equal(220, k.Disables));
    }

    [Fact]
    public void Callbacks_run_in_order_and_objects_made_during_update_start_next_frame()
    {
        var a = new SceneObject("a");
        var ra = Add(a, "A");
        SceneObject? spawned = null;
        // The null check makes B just once, although this hook runs again in the second frame.
        ra.OnUpdate = r => { if (spawned is null) { spawned = new SceneObject("b"); Add(spawned, "B"); } };
        Assert.Equal(["A.Awake", "A.OnEnable"], Recorder.Calls);

        World.Current.Step(0);
        // B wakes and is enabled inside A's Update, before LateUpdate, so it joins this frame's
        // LateUpdate although it has had neither Start nor Update.
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.Update", "B.Awake", "B.OnEnable", "A.LateUpdate", "B.LateUpdate"], Recorder.Calls);

        Recorder.Calls.Clear();
        World.Current.Step(0);
        // The pending Start of B comes before the frame's first Update, even that of A, and A is
        // not started again.
        Assert.Equal(["B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], Recorder.Calls);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_then_equals_null()
    {
        var a = new SceneObject("a");
        var child = new SceneObject("child");
        child.Transform.SetParent(a.Transform);
        var ra = Add(a, "A");
        var rc = Add(child, "C");
        World.Current.Step(0);
        Recorder.Calls.Clear();

        // Destroying from inside Update is the hard case: the object is in the middle of its own
        // frame, and its child must go with it.
        ra.OnUpdate = r => EngineObject.Destroy(r.SceneObject);
        World.Current.Step(0);
        // The variable still holds a reference; the comparison is true because EngineObject's
        // equality treats a destroyed object as null. Assert.Null would test the reference itself
        // and fail.
        Assert.True(a == null);
        Assert.True(rc == null);
        Assert.False(EngineObject.IsAlive(child));
        // Both still updated in the frame they were destroyed, then torn down: disables first, then destroys.
        Assert.Equal(["A.Update", "C.Update", "A.LateUpdate", "C.LateUpdate", "A.OnDisable", "C.OnDisable", "A.OnDestroy", "C.OnDestroy"], Recorder.Calls);
        Assert.Empty(World.Current.Roots);
    }

    [Fact]
    public void DestroyImmediate_and_delayed_destroy()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        // No Step follows before the check, so the object must be gone by the time the call
        // returns.
        EngineObject.DestroyImmediate(a);
        Assert.True(a == null);
        // With steps of 0.1 the clock reads 0.2 after two frames, short of 0.25, so b lives; the
        // third frame brings it to 0.3 and b goes.
        EngineObject.Destroy(b, 0.25f);
        World.Current.Step(0);
        World.Current.Step(0);
        Assert.True(b != null);
        World.Current.Step(0);
        Assert.True(b == null);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_reactivating_wakes_late_components()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        // The parent is switched off before the component is added, so Awake has to be held back
        // until the subtree becomes active.
        parent.SetActive(false);
        var rc = Add(child, "C");
        Assert.Empty(Recorder.Calls); // no Awake on an inactive object
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(["C.Awake", "C.OnEnable"], Recorder.Calls);
        parent.SetActive(false);
        Assert.Equal("C.OnDisable", Recorder.Calls[^1]);
        World.Current.Step(0);
        Assert.DoesNotContain("C.Update", Recorder.Calls);

        // Set while the parent is inactive. If reactivation ignored the flag, an OnEnable would
        // follow and the last entry would no longer be OnDisable.
        rc.Enabled = false;
        parent.SetActive(true);
        Assert.Equal("C.OnDisable", Recorder.Calls[^1]); // a disabled component stays quiet
    }

    [Fact]
    public void An_exception_in_one_component_does_not_stop_the_others()
    {
        // Log sinks are static, so the finally block puts a console sink back for the tests that
        // follow.
        var sink = new MemoryLogSink();
        Log.SetSinks(sink);
        try
        {
            var a = Add(new SceneObject("a"), "A");
            Add(new SceneObject("b"), "B");
            // A was added first and throws in its Update, so the B entry shows that the loop went
            // on past the failure.
            a.OnUpdate = _ => throw new InvalidOperationException("boom");
            World.Current.Step(0);
            Assert.Contains("B.Update", Recorder.Calls);
            Assert.True(sink.Contains("boom", LogLevel.Error));
        }
        finally { Log.SetSinks(new ConsoleLogSink()); }
    }

    [Fact]
    public void Shutdown_runs_every_OnDestroy_including_kept_objects()
    {
        var kept = new SceneObject("kept");
        Add(kept, "K");
        SceneObject.DontDestroyOnLoad(kept);
        Add(new SceneObject("plain"), "P");
        // No frame is stepped here: both OnDestroy calls must come from Shutdown itself, also for
        // an object that was never started.
        World.Current.Shutdown();
        Assert.Contains("K.OnDestroy", Recorder.Calls);
        Assert.Contains("P.OnDestroy", Recorder.Calls);
    }

    private sealed class RoutineHost : Component
    {
        public readonly List<string> Trace = new();

        /// <summary>
        /// Passes through one kind of wait after another and stamps each part with the frame it ran
        /// in, so a wait that ends a frame early or late shows in the trace.
        /// </summary>
        public IEnumerator Body()
        {
            Trace.Add($"start@{Time.FrameCount}");
            yield return null;
            Trace.Add($"frame@{Time.FrameCount}");
            yield return Wait.Seconds(0.3f);
            Trace.Add($"seconds@{Time.FrameCount}");
            // Yielding another enumerator runs it inside this routine. Its first part runs in the
            // same frame (child@4), and this body goes on in the frame where the child ends (5).
            yield return Child();
            Trace.Add($"after-child@{Time.FrameCount}");
            yield return Wait.Until(() => Time.FrameCount >= 10);
            Trace.Add($"until@{Time.FrameCount}");
            yield return Wait.EndOfFrame;
            Trace.Add($"eof@{Time.FrameCount}");
        }

        private IEnumerator Child()
        {
            Trace.Add($"child@{Time.FrameCount}");
            yield return null;
            Trace.Add($"child-end@{Time.FrameCount}");
        }
    }

    [Fact]
    public void Routines_run_their_first_part_at_once_and_resume_per_wait_in_fixed_time()
    {
        var host = new SceneObject("r").AddComponent<RoutineHost>();
        var routine = host.StartRoutine(host.Body());
        Assert.Equal(["start@0"], host.Trace);
        // The limit of 12 frames makes a routine that hangs fail the assertions instead of looping
        // forever; the body needs 10.
        for (int i = 0; i < 12 && !routine.IsDone; i++)
        {
            World.Current.Step(0);
            World.Current.EndFrame();
        }
        // dt = 0.1: started at t=0 frame 0; frame 1 resumes; waits 0.3 s from t=0.1 → t=0.4 (frame 4).
        Assert.Equal(["start@0", "frame@1", "seconds@4", "child@4", "child-end@5", "after-child@5", "until@10", "eof@10"], host.Trace);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed()
    {
        var obj = new SceneObject("r");
        var host = obj.AddComponent<RoutineHost>();
        var routine = host.StartRoutine(host.Body());
        // Switching the object off ends the routine at once, without a step, and switching it on
        // again does not revive it: a new one has to be started.
        obj.SetActive(false);
        Assert.True(routine.IsDone);
        obj.SetActive(true);
        var second = host.StartRoutine(host.Body());
        EngineObject.DestroyImmediate(obj);
        Assert.True(second.IsDone);
        // Calling Body only creates the iterator, so the exception comes from StartRoutine
        // refusing a destroyed host.
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(host.Body()));
    }

    // One wait, then the end; rewound by Reset, so the same routine can run it again.
    private sealed class Rewindable(Wait wait) : IEnumerator
    {
        /// <summary>
        /// Starts counts runs begun and Ends runs that got past the wait; a run stopped while
        /// waiting leaves them one apart.
        /// </summary>
        public int Starts, Ends;
        private int _step;

        public object? Current => wait;

        public bool MoveNext()
        {
            if (_step == 0) { Starts++; _step = 1; return true; }
            if (_step == 1) { Ends++; _step = 2; }
            return false;
        }

        /// <summary>
        /// Iterator methods throw NotSupportedException from Reset, so a restartable body has to be
        /// written by hand like this one.
        /// </summary>
        public void Reset() => _step = 0;
    }

    [Theory]
    [InlineData("seconds")]
    [InlineData("end of frame")]
    [InlineData("fixed step")]
    public void A_finished_routine_restarts_as_itself_but_not_while_it_runs_or_is_still_listed(string kind)
    {
        var wait = kind switch { "seconds" => Wait.Seconds(0.2f), "end of frame" => Wait.EndOfFrame, _ => Wait.FixedStep };
        var obj = new SceneObject("r");
        var host = obj.AddComponent<RoutineHost>();
        var body = new Rewindable(wait);
        var routine = host.StartRoutine(body);
        Assert.False(host.RestartRoutine(routine));              // still running
        // Four frames are 0.4 seconds, enough for the 0.2 second wait as well as for the two
        // shorter kinds.
        void Frames(int n) { for (int i = 0; i < n; i++) { World.Current.Step(0); World.Current.EndFrame(); } }
        Frames(4);
        Assert.True(routine.IsDone);
        Assert.Equal((1, 1), (body.Starts, body.Ends));

        Assert.True(host.RestartRoutine(routine));
        Assert.False(routine.IsDone);
        // The restarted routine must be listed once, not a second time beside its old entry.
        Assert.Single(host.Routines!);
        Frames(4);
        Assert.Equal((2, 2), (body.Starts, body.Ends));

        Assert.True(host.RestartRoutine(routine));
        // Cuts the third run off during its wait: Starts is now 3 and Ends stays 2.
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.True(routine.IsDone);
        Assert.False(host.RestartRoutine(routine));              // stopped, but its wait list still holds it
        // One frame lets the wait list drop the stopped routine, after which a restart is
        // accepted. Restarting earlier would leave it listed twice.
        Frames(1);
        Assert.True(host.RestartRoutine(routine));
        Frames(4);
        // Four runs began and the third was cut off, so three ended.
        Assert.Equal((4, 3), (body.Starts, body.Ends));
        Assert.Empty(host.Routines!);

        var other = new SceneObject("o").AddComponent<RoutineHost>();
        // A routine belongs to the component that started it. Another host gets an exception, not
        // the false that means "not yet".
        Assert.Throws<ArgumentException>(() => other.RestartRoutine(routine));
    }
}
