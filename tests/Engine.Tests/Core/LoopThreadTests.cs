/*
 * Checks which thread counts as the owner of a world's loop, both for a given world (IsLoopThread)
 * and for the current one (World.OnCurrentLoopThread). OnNewThread runs a piece of work on a
 * second thread and waits for it, so the tests can compare the answers of two threads without
 * racing. The last test does the same with a whole GameHost run, where a probe component records
 * the answer in its Update.
 */
using Engine.Core;
using Engine.Host;

namespace Engine.Tests.Core;

/// <summary>Which thread runs a world's frames: the one that made it, until a loop claims it.</summary>
[Collection(WorldCollection.Name)]
public sealed class LoopThreadTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("norvale-loop-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Blocks until the work is done, so the result may be read without a lock. An exception is
    /// caught on the new thread, where it would otherwise end the process, and rethrown here as the
    /// inner exception.
    /// </summary>
    private static T OnNewThread<T>(Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();
        if (failure is not null) throw new InvalidOperationException("the work on the other thread failed", failure);
        return result;
    }

    [Fact]
    public void The_thread_that_makes_a_world_owns_it_and_other_threads_do_not()
    {
        var world = new World();
        Assert.True(world.IsLoopThread);
        Assert.True(World.OnCurrentLoopThread);
        Assert.Equal((false, false), OnNewThread(() => (world.IsLoopThread, World.OnCurrentLoopThread)));
    }

    [Fact]
    public void A_world_made_on_another_thread_belongs_to_that_thread_though_an_earlier_world_belonged_to_this_one()
    {
        // Gives this thread a current world first, so the later False shows that ownership moved
        // with the new world.
        _ = new World();
        Assert.True(World.OnCurrentLoopThread);
        var (during, world) = OnNewThread(() =>
        {
            var w = new World();
            return (World.OnCurrentLoopThread, w);
        });
        Assert.True(during);
        Assert.Same(world, World.Current);
        Assert.False(World.OnCurrentLoopThread);
    }

    [Fact]
    public void A_claim_moves_the_loop_to_the_claiming_thread()
    {
        var world = new World();
        Assert.True(OnNewThread(() => { world.ClaimLoopThread(); return world.IsLoopThread; }));
        Assert.False(world.IsLoopThread);
        // A claim can be taken back: the last thread to call it owns the loop.
        world.ClaimLoopThread();
        Assert.True(world.IsLoopThread);
    }

    private sealed class LoopProbe : Component
    {
        public readonly List<bool> OnLoop = new();
        protected internal override void Update() => OnLoop.Add(World.OnCurrentLoopThread);
    }

    [Fact]
    public void A_host_made_on_one_thread_and_run_on_another_runs_its_frames_on_the_running_thread()
    {
        var host = new GameHost(new HostOptions { Headless = true, Frames = 3, FixedDeltaTime = 1 / 60f, DataDirectory = _dir, LogToFile = false });
        LoopProbe? probe = null;
        bool bootOnLoop = false;
        int code = OnNewThread(() => host.Run(_ =>
        {
            bootOnLoop = World.OnCurrentLoopThread;
            probe = new SceneObject("probe").AddComponent<LoopProbe>();
        }));
        Assert.Equal(0, code);
        Assert.True(bootOnLoop);
        Assert.Equal([true, true, true], probe!.OnLoop);
        // The run claimed the loop for its own thread, and the thread that built the host does not
        // get it back afterwards.
        Assert.False(host.World.IsLoopThread);
    }
}
