using System.Diagnostics;
using System.Numerics;
using Engine.BehaviourTree;
using Engine.Core;
using Engine.Host;
using Engine.Lua;
using Engine.Navigation;
using Engine.Settings;
using Norvale.App;

namespace Norvale.Bench;

/// <summary>
/// The game's level at battle size: the real game booted headless at a fixed step, the arena loaded by
/// game/lua/bench/stress.lua with N enemies on their behaviour trees and M bullets kept in flight through the
/// level's own bullet code (<c>CreateCsBullet</c>, hit reports back through <c>TriggerCall</c>). The floor is the
/// same scene with every per-frame call into Lua replaced by an empty host stub: the enemies' trees become one
/// host task that walks the navigation mesh to the player, and bullets are refilled by the host with records
/// whose <c>TriggerCall</c> only returns finished bullets to the pool. The battle at five times the size stands on
/// five times the ground (the arena stretched by √5 on the ground), so it keeps the level's density and its line
/// says how the cost grows with the battle, not with crowding.
/// </summary>
public sealed class GameSuite : IBenchSuite
{
    public string Name => "game";

    private const float Step = 1 / 60f;
    // Long enough for the crowd to fill and close in on the player, so the measured frames are the fight, and for
    // the pools and tables the fight fills to reach their size. On a larger arena the crowd walks farther: the
    // warm-up grows with the arena's side.
    private const int WarmupFrames = 300;
    private const int Blocks = 5;
    private const int FramesPerBlock = 60;

    public IEnumerable<BenchResult> Run()
    {
        var data = Directory.CreateTempSubdirectory("norvale-bench-game-").FullName;
        var results = new List<BenchResult>();
        var logSinks = new MemoryLogSink();
        Log.SetSinks(logSinks);
        try
        {
            var prefs = new PrefsStore(Path.Combine(data, "prefs.json"));
            prefs.SetInt(Main.TosConsentKey, 1);
            prefs.Save();

            // NORVALE_BENCH_GAME=window runs only the window lines (for work on drawing).
            if (Environment.GetEnvironmentVariable("NORVALE_BENCH_GAME") == "window")
            {
                Window(data, logSinks, results);
                return results;
            }

            var (small, smallFloor) = Pair(data, logSinks, 100, 1000, 1);
            results.Add(new BenchResult("battle-100-1000-sim", small.Ms, "ms/frame", smallFloor.Ms, "ms/frame",
                "ratio <= 1.5 (peer: the host alone, Lua callbacks as empty host stubs)"));
            results.Add(new BenchResult("battle-100-1000-alloc", small.Bytes, "B/frame", smallFloor.Bytes, "B/frame",
                "ours = 0 B/frame in steady state (managed, main thread)"));

            var (large, largeFloor) = Pair(data, logSinks, 500, 5000, 5);
            results.Add(new BenchResult("battle-500-5000-sim", large.Ms, "ms/frame", largeFloor.Ms, "ms/frame",
                "the floor at 5x (reported)"));
            results.Add(new BenchResult("battle-500-5000-alloc", large.Bytes, "B/frame", largeFloor.Bytes, "B/frame",
                "ours = 0 B/frame in steady state"));
            results.Add(new BenchResult("growth-5x", large.Ms, "ms/frame", small.Ms, "ms/frame",
                "ratio <= 5.5 (no worse than linear)"));

            Window(data, logSinks, results);
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        return results;
    }

    // The level in a real window under Xvfb, drawing included, and the floor's scene in the same window: both
    // draw the same crowd and bullets, so their difference is what the Lua level costs on top of drawing.
    private static void Window(string data, MemoryLogSink logSinks, List<BenchResult> results)
    {
        if (!GameHost.HasDisplay())
        {
            Console.Error.WriteLine("bench game: no display, so no window line (bench/run starts Xvfb when there is none)");
            return;
        }
        var shown = Measure(data, logSinks, 100, 1000, 1, floor: false, window: true);
        var shownFloor = Measure(data, logSinks, 100, 1000, 1, floor: true, window: true);
        results.Add(new BenchResult("battle-100-1000-window", shown.Fps, "fps", 60, "fps",
            "ratio >= 1 (60 fps in the window under Xvfb, drawing included)"));
        results.Add(new BenchResult("battle-100-1000-window-vs-floor", shown.Fps, "fps", shownFloor.Fps, "fps",
            "reported (the floor's scene in the same window: what drawing costs without the Lua level)"));
    }

    private static readonly FrameSection[] Sections = Enum.GetValues<FrameSection>();

    private readonly record struct Sample(double Ms, double Bytes, double Fps);

    private const int Rounds = 2;

    // Ours and the floor boot in turn, a round each, and each side keeps its quickest round: the machine's
    // other work slows a whole boot at a time, so alternating and keeping the best compares like with like.
    private static (Sample Ours, Sample Floor) Pair(string data, MemoryLogSink log, int enemies, int bullets, int area)
    {
        Sample? ours = null, floor = null;
        for (int r = 0; r < Rounds; r++)
        {
            var o = Measure(data, log, enemies, bullets, area, floor: false, window: false);
            var f = Measure(data, log, enemies, bullets, area, floor: true, window: false);
            if (ours is null || o.Ms < ours.Value.Ms) ours = o;
            if (floor is null || f.Ms < floor.Value.Ms) floor = f;
        }
        return (ours!.Value, floor!.Value);
    }

    // area: the arena's area as a multiple of the level's.
    private static Sample Measure(string data, MemoryLogSink log, int enemies, int bullets, int area, bool floor, bool window)
    {
        log.Clear();
        var host = new GameHost(new HostOptions { Headless = !window, FixedDeltaTime = Step, DataDirectory = data, LogToFile = false });
        host.Start(GameLauncher.Boot);
        try
        {
            for (int i = 0; !log.Contains("Lua Main: the game is running"); i++)
            {
                if (i > 20_000 || !host.RunFrame())
                    throw new InvalidOperationException("bench game: the game never started; last lines: "
                        + string.Join(" | ", log.Lines.TakeLast(6).Select(l => l.Message)));
                // The first run extracts the packaged files off the main thread: give it real time.
                Thread.Sleep(1);
            }
            var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua
                ?? throw new InvalidOperationException("bench game: the game has no Lua state");
            lua.DoString($"BenchStress = require('bench.stress') BenchStress.Start({enemies}, {bullets}, {area})");
            var driver = new SceneObject("BenchDriver");
            if (floor) driver.AddComponent<FloorDriver>().Setup(bullets, MathF.Sqrt(area));
            else driver.AddComponent<StressDriver>().Update_ = lua.GetFunction("BenchStress.Update")
                ?? throw new InvalidOperationException("bench game: bench.stress has no Update");

            int warmup = (int)MathF.Ceiling(WarmupFrames * MathF.Sqrt(area));
            for (int i = 0; i < warmup; i++) host.RunFrame();
            int errors = log.Lines.Count(l => l.Level >= LogLevel.Error);

            // NORVALE_BENCH_ALLOCATIONS=1 lists the types that make the garbage of the measured frames.
            using var sampler = Environment.GetEnvironmentVariable("NORVALE_BENCH_ALLOCATIONS") == "1" ? new AllocationSampler() : null;
            sampler?.Start();
            var blocks = new double[Blocks];
            long bytes = 0;
            var profile = FrameProfile.Of(host.World);
            var split = new double[Enum.GetValues<FrameSection>().Length];
            double worst = 0;
            var total = Stopwatch.StartNew();
            for (int b = 0; b < Blocks; b++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < FramesPerBlock; i++)
                {
                    host.RunFrame();
                    foreach (var section in Sections) split[(int)section] += profile.Last(section);
                    worst = Math.Max(worst, profile.LastTotal);
                }
                blocks[b] = sw.Elapsed.TotalMilliseconds / FramesPerBlock;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            double fps = Blocks * FramesPerBlock / total.Elapsed.TotalSeconds;
            if (sampler is not null)
                foreach (var (type, sampled) in sampler.Stop(12))
                    Console.Error.WriteLine($"bench game: allocated {sampled / (Blocks * FramesPerBlock),8} B/frame (sampled) {type}");
            Array.Sort(blocks);
            if (window)
            {
                int n = Blocks * FramesPerBlock;
                Console.Error.WriteLine($"bench game: {(floor ? "floor" : "ours")} (window) {fps:0} fps, ms per frame: "
                    + string.Join(", ", Enum.GetValues<FrameSection>().Select(s => $"{s} {split[(int)s] / n:0.00}"))
                    + $"; slowest frame {worst:0.0}; {(double)bytes / n:0} B managed per frame, drawing included");
            }

            var (live, fired, playerHits, crowd) = Counts(lua);
            if (floor) live = driver.GetComponent<FloorDriver>()!.Live;
            Console.Error.WriteLine($"bench game: {(floor ? "floor" : "ours")}{(window ? " (window)" : "")} {crowd} enemies, {live} bullets live, "
                + $"{fired} fired by Lua, {playerHits} hits on the player; {log.Lines.Count(l => l.Level >= LogLevel.Error) - errors} errors while measured");
            if (live < bullets * 0.9)
                Console.Error.WriteLine($"bench game: only {live} of {bullets} bullets were in flight at the end");
            return new Sample(blocks[Blocks / 2], (double)bytes / (Blocks * FramesPerBlock), fps);
        }
        finally
        {
            host.Stop();
        }
    }

    private static (int Live, int Fired, int PlayerHits, int Crowd) Counts(LuaState lua)
    {
        var t = lua.DoString<string>("local a, b, c, d = BenchStress.Counts() return a .. ' ' .. b .. ' ' .. c .. ' ' .. d").Split(' ');
        return (int.Parse(t[0]), int.Parse(t[1]), int.Parse(t[2]), int.Parse(t[3]));
    }

    /// <summary>Runs the stress script's frame, after the game's own frame hook.</summary>
    private sealed class StressDriver : Component
    {
        public LuaFunction? Update_;

        protected internal override void Update() => Update_?.Call(Time.DeltaTime);
    }

    /// <summary>
    /// The floor's frame: every enemy's tree is one host task that walks to the player, and the bullets are
    /// refilled from the host with the level's fan shot, finished ones going back to the pool.
    /// </summary>
    private sealed class FloorDriver : Component
    {
        public int Live;
        private int _target;
        private readonly List<SceneObject> _crowd = new();
        private readonly Dictionary<int, LuaToCsBulletData> _records = new();
        private readonly Random _rng = new(7);
        private Transform? _player;
        private int _playerLayer, _wallLayer;
        private float _scale = 1;

        public void Setup(int bullets, float scale)
        {
            _target = bullets;
            _scale = scale;
            _player = SceneObject.Find("Player")!.Transform;
            _playerLayer = 1 << LayerMask.NameToLayer("Character");
            _wallLayer = 1 << LayerMask.NameToLayer("Wall");
            foreach (var child in SceneObject.Find("Enemies")!.Transform.Children)
            {
                var owner = child.SceneObject.GetComponent<BehaviourTreeOwner>();
                if (owner is null) continue;
                _crowd.Add(child.SceneObject);
                owner.StopBehaviour();
                owner.StartBehaviour(new BehaviourTree(new ActionNode(new WalkToPlayer(_player))));
            }
            // The script's bullets in flight now are the script's; the floor fills its own.
            Norvale.LuaToCsUtil.SetBulletInitStatic(2.5f * 2.5f, 0.8f, 0.7f);
        }

        protected internal override void Update()
        {
            for (int n = 0; n < 200 && Live < _target; n++) Fire();
        }

        private void Fire()
        {
            var from = _crowd[_rng.Next(_crowd.Count)].Transform;
            var obj = ObjectPool.GetInstance().GetObj("bullet_enemy");
            var rec = RecordOf(obj);
            var at = from.Position;
            float a = (float)(_rng.NextDouble() * Math.PI * 2), dx = MathF.Cos(a), dz = MathF.Sin(a);
            obj.Transform.Position = new Vector3(at.X, 0.5f, at.Z);
            float half = MathF.Atan2(dx, dz) * 0.5f;
            rec.IsNullByRotation = false;
            (rec.RotationX, rec.RotationY, rec.RotationZ, rec.RotationW) = (0, MathF.Sin(half), 0, MathF.Cos(half));
            rec.MoveType = 1; rec.Speed = 4.5f; rec.MaxDistance = 12; rec.Duration = 2 * 12 / 4.5f;
            rec.Shape = 0; rec.ShapeSizeX = rec.ShapeSizeY = rec.ShapeSizeZ = 0.16f;
            rec.TargetLayer = _playerLayer; rec.AllLayer = _playerLayer | _wallLayer; rec.BoundsLayer = _wallLayer;
            rec.PierceTimes = 0; rec.ReflectTimes = 1; rec.TransmitTimes = 0; rec.MaxHurtTimes = 1; rec.HurtCd = 0;
            rec.UpdateDuration = -1; rec.WeaponType = 0; rec.RemoveType = 0; rec.PierceKeepDamage = false;
            (rec.MapRectXMin, rec.MapRectYMin, rec.MapRectXMax, rec.MapRectYMax) = (-7 * _scale, -10 * _scale, 7 * _scale, 10 * _scale);
            rec.Caster = from; rec.Target = null; rec.IsTargetDie = rec.IsCasterDie = false;
            rec.ExtraMoveIsNull = false; rec.ExtraMoveRadius = 0; rec.ExtraMoveDuration = 0; rec.ExtraMoveAngle = 0;
            rec.ExtraMoveDelay = 0; rec.ExtraMoveMaxHeight = 0; rec.ExtraMoveTimes = 0; rec.ExtraMoveDistance = 0;
            rec.ExtraMoveAttenuation = 0.3f; rec.ExtraMoveRemove = false; rec.ExtraMoveDot = -2;
            (rec.TargetPositionX, rec.TargetPositionY, rec.TargetPositionZ) = (at.X + dx * 12, 0, at.Z + dz * 12);
            Live++;
            Norvale.LuaToCsUtil.CreateCsBullet(rec, obj);
        }

        // One record per pooled object, as the level keeps them. A method of its own: the closure's captured
        // object would otherwise be allocated on every shot, not only when a record is made.
        private LuaToCsBulletData RecordOf(SceneObject obj) =>
            _records.TryGetValue(obj.InstanceId, out var rec) ? rec : _records[obj.InstanceId] = NewRecord(obj);

        private LuaToCsBulletData NewRecord(SceneObject obj)
        {
            var rec = new LuaToCsBulletData();
            rec.TriggerCall = report =>
            {
                if (report.Event == 7 || (report.Event == 3 && !report.isDelayDestroy))
                {
                    Live--;
                    ObjectPool.GetInstance().RecycleObj(obj);
                }
                return true;
            };
            return rec;
        }
    }

    /// <summary>The floor's enemy: walks the navigation mesh towards the player, for ever.</summary>
    private sealed class WalkToPlayer(Transform player) : ActionTask
    {
        private NavMeshAgent? _agent;

        protected override void OnUpdate()
        {
            _agent ??= agent?.GetComponent<NavMeshAgent>();
            if (_agent is null) return;
            _agent.IsStopped = false;
            _agent.SetDestination(player.Position);
        }
    }
}
