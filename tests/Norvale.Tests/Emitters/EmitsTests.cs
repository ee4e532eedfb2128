using System.Numerics;
using Engine.Core;
using Game.Bullet;

namespace Norvale.Tests.Emitters;

/// <summary>Emitter runs: delays that add up, world-space points, and a new run cancelling the old.</summary>
public sealed class EmitsTests : IDisposable
{
    private const float Step = 1f / 60f;
    private readonly World _world;

    public EmitsTests()
    {
        _world = new World();
        _world.Clock.FixedStep = Step;
        _world.Step(0);
    }

    public void Dispose() => _world.Shutdown();

    private void Seconds(float s)
    {
        for (int i = 0; i < (int)MathF.Ceiling(s / Step); i++) _world.Step(Step);
    }

    private static Emits Emitter() => new SceneObject("emitter").AddComponent<Emits>();

    private static EmitGroup Group(float delay, params float[] nodeDelays) => new()
    {
        delay = delay,
        nodes = nodeDelays.Select(d => new EmitNode { delay = d, position = new Vector3(0, 0, d) }).ToArray(),
    };

    [Theory]
    [InlineData(0.0f, 0.5f, 0.7f)]     // the second run is started at once
    [InlineData(0.3f, 0.8f, 1.0f)]     // the second run replaces the first before it fired anything
    public void Group_and_node_delays_add_up_and_a_new_run_cancels_the_pending_one(float restartAt, float first, float second)
    {
        var emits = Emitter();
        emits.groups = [Group(0.5f, 0f, 0.2f)];
        var fired = new List<(float At, float NodeZ)>();
        float start = Time.TotalTime;
        void Shoot(Vector3 p, Vector3 d, int g) => fired.Add((Time.TotalTime - start, p.Z));
        emits.Execute(Shoot);
        if (restartAt > 0f)
        {
            Seconds(restartAt);
            emits.Execute(Shoot);
        }
        Seconds(1.5f);

        Assert.Equal([0f, 0.2f], fired.Select(f => f.NodeZ));
        Assert.InRange(fired[0].At, first - 0.001f, first + Step + 0.001f);
        Assert.InRange(fired[1].At, second - 0.001f, second + 2 * Step + 0.001f);   // each wait may end up to a frame late
    }

    [Fact]
    public void Nodes_fire_in_world_space_with_their_group_index_and_equal_delays_in_array_order()
    {
        var emits = Emitter();
        emits.Transform.Position = new Vector3(1, 0, 0);
        emits.Transform.Rotation = Quaternion.CreateFromAxisAngle(Engine.Math.MathUtil.Up, MathF.PI / 2);   // local +z is world +x
        emits.groups =
        [
            new EmitGroup { delay = 0.1f, nodes = [new EmitNode { position = new Vector3(0, 0, 2), delay = 0.1f }] },
            new EmitGroup { nodes = [new EmitNode { position = new Vector3(0, 1, 0), delay = 0.2f }, new EmitNode { forward = Vector3.UnitX, delay = 0.2f }] },
        ];
        var fired = new List<(Vector3 P, Vector3 D, int G, int Frame)>();
        emits.Execute((p, d, g) => fired.Add((p, d, g, Time.FrameCount)));
        Seconds(0.5f);

        Assert.Equal(3, fired.Count);
        var first = fired.Single(f => f.G == 0);
        Assert.Equal(3f, first.P.X, 0.0001f);
        Assert.Equal(1f, first.D.X, 0.0001f);
        var second = fired.Where(f => f.G == 1).ToList();
        Assert.Equal(second[0].Frame, second[1].Frame);   // equal delays: one frame, array order
        Assert.Equal(1f, second[0].P.Y, 0.0001f);
        Assert.Equal(-1f, second[1].D.Z, 0.0001f);        // local +x turned a quarter about y
    }

    // A shooter fires its emitter every few seconds for the whole battle: once its steps have run, a run makes no garbage.
    [Theory]
    [InlineData(2f)]      // every run ends before the next
    [InlineData(0.3f)]    // each run cancels the last, still waiting
    public void A_warmed_emitter_runs_again_and_again_without_garbage(float every)
    {
        var emits = Emitter();
        emits.groups = [Group(0f, 0f, 0f, 0.1f), Group(0.45f, 0f)];
        int fired = 0;
        Action<Vector3, Vector3, int> shoot = (p, d, g) => fired++;
        void Runs(int n)
        {
            for (int i = 0; i < n; i++)
            {
                emits.Execute(shoot);
                Seconds(every);
            }
        }
        Runs(3);
        Seconds(3f);
        Runs(3);
        fired = 0;
        // The frames in between are the world's, and make no garbage of their own.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Runs(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(every > 1f ? 20 * 4 : 20 * 3, fired);   // a cancelled run never reached its second group
    }

    // A callback may execute the emitter again: the new run starts at once, and the run it replaced fires
    // nothing more (its other node stays silent), without an error.
    [Fact]
    public void A_callback_that_executes_the_emitter_again_replaces_the_run_at_once()
    {
        var emits = Emitter();
        emits.groups = [new EmitGroup { nodes = [new EmitNode { position = new Vector3(0, 0, 1) }, new EmitNode { position = new Vector3(0, 0, 2) }] }];
        var fired = new List<float>();
        void Shoot(Vector3 p, Vector3 d, int g)
        {
            fired.Add(p.Z);
            if (fired.Count == 1) emits.Execute(Shoot);
        }
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            emits.Execute(Shoot);
            Seconds(0.5f);
            emits.Execute(Shoot);
            Seconds(0.5f);
        }
        finally { Log.RemoveSink(sink); }
        Assert.Equal([1f, 1f, 2f, 1f, 2f], fired);
        Assert.False(sink.Contains("Emits", LogLevel.Error), string.Join(" | ", sink.Lines.Select(l => l.Message)));
    }

    // The steps outlive their run: once a run has fired, the emitter keeps nothing of its callback (a Lua
    // function and what it holds, in the game) alive.
    [Fact]
    public void A_finished_run_keeps_no_callback_alive()
    {
        var emits = Emitter();
        emits.groups = [Group(0f, 0f, 0.1f), Group(0.2f, 0f)];
        var gone = Run(emits);
        Seconds(0.5f);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(gone.IsAlive);

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        static WeakReference Run(Emits emits)
        {
            var held = new object();
            Action<Vector3, Vector3, int> shoot = (p, d, g) => GC.KeepAlive(held);
            emits.Execute(shoot);
            return new WeakReference(shoot);
        }
    }

    [Fact]
    public void Group_parameters_are_read_by_name_and_a_missing_name_is_an_error()
    {
        var group = new EmitGroup { key = ["parabola_length", "spread"], value = [4.5f, 30f] };
        Assert.True(group.HasValue("spread"));
        Assert.Equal(30f, group.GetVaule("spread"));
        Assert.False(group.HasValue("speed"));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => group.GetVaule("speed"));
        Assert.Contains("'speed'", e.Message);
        Assert.False(new EmitGroup { key = null }.HasValue("spread"));
    }
}
