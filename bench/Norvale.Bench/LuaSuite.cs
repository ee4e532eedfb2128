using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Lua;

namespace Norvale.Bench;

/// <summary>
/// The Lua bridge against NLua, MoonSharp and the floor (raw C functions of our shim called from the same
/// LuaJIT): (a) Lua calls a static host method number → number; (b) Lua reads and writes a 3-vector
/// property of a host object; (c) the host calls a Lua function handle with two numbers, one call at a time
/// and in batches; (d) Lua calls host methods with a vector and a number, against the property path of (b).
/// Floors: (a) a raw C function; (b) the same loop over a C struct read and written through the FFI, in a
/// plain state of the same LuaJIT; (c) a C loop of lua_pcall without a handler.
/// NLua runs in a child process: its Lua 5.4 library exports the same C symbol names as LuaJIT, which this
/// process loads with global symbols, so the two cannot share a process.
/// </summary>
public sealed class LuaSuite : IBenchSuite
{
    public string Name => "lua";

    internal const string PeerVariable = "NORVALE_BENCH_LUA_PEER";
    private const int CallsA = 20_000_000, CallsB = 5_000_000, CallsC = 10_000_000;

    /// <summary>The static host method of (a).</summary>
    public static class BenchMath
    {
        /// <summary>Unmarked: the generator shows it never calls into Lua, so it takes the FFI path.</summary>
        public static double Add1(double x) => x + 1;

        /// <summary>The same, marked [LuaFast].</summary>
        [LuaFast] public static double Add1Fast(double x) => x + 1;

        /// <summary>A method that may run a callback stays a Lua C function: the generic path.</summary>
        public static double Add1Hooked(double x) => Hook is null ? x + 1 : Hook(x);

        [LuaHide] public static Func<double, double>? Hook;
    }

    /// <summary>The host object of (b) and (d).</summary>
    public sealed class BenchObject
    {
        public Vector3 Position { get; set; }

        /// <summary>(d): a method with a vector and a number, through the FFI.</summary>
        [LuaFast] public double Aim(Vector3 at, float weight) => (at.X + at.Y + at.Z) * weight;

        /// <summary>The same method on the generic path (a Lua C function), for comparison.</summary>
        public double AimGeneric(Vector3 at, float weight) => (at.X + at.Y + at.Z) * weight;
    }

    private const string LoopA = "local f = ... local x = 0 for i = 1, N do x = f(x) end return x";
    private const string LoopB = "local o = ... for i = 1, N do local p = o.Position p.x = p.x + 1 o.Position = p end return o.Position.x";
    private const string LoopD = "local o, m = ... local v = Vector3.New(1, 2, 3) local s = 0 for i = 1, N do s = s + m(o, v, 2) end return s";
    private const string LoopE = "local t = ... local V = Vector3 for i = 1, N do t:Translate(V.New(0, 0, 1)) end";
    private const int CallsD = 5_000_000, CallsDGeneric = 500_000, Batch = 1000, Rounds = 3;

    public IEnumerable<BenchResult> Run()
    {
        if (Environment.GetEnvironmentVariable(PeerVariable) == "nlua")
        {
            // Child mode: measure NLua alone and report to the parent.
            var n = NLuaPeer.Measure(CallsA / 20, CallsB / 20, CallsC / 10);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"NLUA {n.A} {n.B} {n.C} {n.AllocA} {n.AllocC}"));
            Console.Out.Flush();
            Environment.Exit(0);
        }

        var ours = MeasureOurs();
        var moon = MoonSharpPeer.Measure(CallsA / 20, CallsB / 10, CallsC / 10);
        var nlua = MeasureNLuaInChild();

        // Figures in millions of operations per second.
        yield return new BenchResult("a-static-call-vs-nlua", ours.A, "M/s", nlua.A, "M/s", "≥ 20 M/s and ≥ 10× NLua");
        yield return new BenchResult("a-static-call-vs-moonsharp", ours.A, "M/s", moon.A, "M/s", "info");
        yield return new BenchResult("a-static-call-vs-floor", ours.A, "M/s", ours.FloorA, "M/s", "≥ 0.9× (unmarked static, raw C function)");
        yield return new BenchResult("a-static-generic-call-vs-floor", ours.AGeneric, "M/s", ours.FloorA, "M/s", "info (a static that may call back: a Lua C function into the host)");
        yield return new BenchResult("a-alloc-per-call", ours.AllocA, "B", nlua.AllocA, "B", "0 B per call");
        yield return new BenchResult("b-vector3-property-vs-nlua", ours.B, "M/s", nlua.B, "M/s", "≥ 8 M/s");
        yield return new BenchResult("b-vector3-property-vs-moonsharp", ours.B, "M/s", moon.B, "M/s", "info");
        yield return new BenchResult("b-vector3-property-vs-floor", ours.B, "M/s", ours.FloorB, "M/s", "info (the same loop over a C struct through the FFI)");
        yield return new BenchResult("c-call-handle-vs-nlua", ours.C, "M/s", nlua.C, "M/s", "≥ 25 M/s");
        yield return new BenchResult("c-call-handle-vs-moonsharp", ours.C, "M/s", moon.C, "M/s", "info");
        yield return new BenchResult("c-call-handle-vs-floor", ours.C, "M/s", ours.FloorC, "M/s", "≥ 0.6× (C loop of lua_pcall)");
        yield return new BenchResult("c-alloc-per-call", ours.AllocC, "B", nlua.AllocC, "B", "0 B per call");
        yield return new BenchResult("a-static-fast-call-vs-floor", ours.AFast, "M/s", ours.FloorA, "M/s", "≥ 0.9× ([LuaFast] static, raw C function)");
        yield return new BenchResult("c-batch-call-vs-floor", ours.CBatch, "M/s", ours.FloorC, "M/s", "≥ 0.9× (batches of 1000, C loop of lua_pcall)");
        yield return new BenchResult("d-vector3-method-vs-property", ours.D, "M/s", ours.B, "M/s", "≥ 0.5× (within 2× of the property path)");
        yield return new BenchResult("d-vector3-method-generic-vs-property", ours.DGeneric, "M/s", ours.B, "M/s", "info (the same method as a Lua C function)");
        yield return new BenchResult("d-alloc-per-call", ours.AllocD, "B", 0, "B", "0 B per call");
        yield return new BenchResult("e-transform-translate-vs-property", ours.E, "M/s", ours.B, "M/s", "≥ 0.5× (Translate(Vector3.New(…)) per call)");
    }

    private readonly record struct Figures(double A, double B, double C, double AllocA, double AllocC);
    private readonly record struct OurFigures(double A, double B, double C, double FloorA, double FloorB, double FloorC, double AllocA, double AllocC)
    {
        public double AFast { get; init; }
        public double AGeneric { get; init; }
        public double CBatch { get; init; }
        public double D { get; init; }
        public double DGeneric { get; init; }
        public double AllocD { get; init; }
        public double E { get; init; }
    }

    private static double Rate(int n, TimeSpan t) => n / t.TotalSeconds / 1e6;

    private static unsafe OurFigures MeasureOurs()
    {
        using var state = new LuaState();
        new LuaBenchBinder().Bind(state);
        nint L = state.Handle;
        var obj = new BenchObject();

        var loopA = Compile(state, LoopA, CallsA);
        var loopB = Compile(state, LoopB, CallsB);
        var bind = state.DoString<LuaFunction>("return Norvale.Bench.LuaSuite.BenchMath.Add1");

        // Floors: the same loops over raw C functions.
        LuaNative.nv_pushbenchfloor(L);
        var floorFn = new LuaFunction(state, LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX));

        state.DoString("function bench_add(a, b) return a + b end");
        var add = state.GetFunction("bench_add")!;

        var bindFast = state.DoString<LuaFunction>("return Norvale.Bench.LuaSuite.BenchMath.Add1Fast");
        var bindGeneric = state.DoString<LuaFunction>("return Norvale.Bench.LuaSuite.BenchMath.Add1Hooked");
        var floorB = FloorB();
        double sum = 0;
        var args = new double[2 * Batch];
        var results = new double[Batch];
        for (int i = 0; i < Batch; i++) { args[2 * i] = i; args[2 * i + 1] = 1; }
        var loopD = Compile(state, LoopD, CallsD);
        var loopDGeneric = Compile(state, LoopD, CallsDGeneric);
        var aim = state.DoString<LuaFunction>("return Norvale.Bench.LuaSuite.BenchObject.Aim");
        var aimGeneric = state.DoString<LuaFunction>("return Norvale.Bench.LuaSuite.BenchObject.AimGeneric");
        new Engine.Core.World();
        var go = new Engine.Core.SceneObject("bench");
        var loopE = Compile(state, LoopE, CallsD);

        // Each figure against its floor in the same run: the loops take turns, and each keeps its best of a few
        // rounds, so a moment of load on a shared machine does not decide a ratio.
        var runs = new (int N, Action Body)[]
        {
            (CallsA, () => loopA.Call(bind)),                                    // 0 a
            (CallsA, () => loopA.Call(floorFn)),                                 // 1 a floor
            (CallsA, () => loopA.Call(bindFast)),                                // 2 a through the FFI
            (CallsB, () => loopB.Call(obj)),                                     // 3 b
            (CallsB, floorB.Run),                                                // 4 b floor
            (CallsC, () => { for (int i = 0; i < CallsC; i++) sum += add.Invoke<double, double, double>(i, 1); }),   // 5 c
            (CallsC, () => LuaNative.nv_benchcalls(L, add.Reference, CallsC)),   // 6 c floor
            (CallsC, () => { for (int n = 0; n < CallsC; n += Batch) add.InvokeEach(Batch, args, results); }),       // 7 c batched
            (CallsD, () => loopD.Call(obj, aim)),                                // 8 d
            (CallsDGeneric, () => loopDGeneric.Call(obj, aimGeneric)),           // 9 d generic
            (CallsD, () => loopE.Call(go.Transform)),                            // 10 e
            (CallsA, () => loopA.Call(bindGeneric)),                             // 11 a on the generic path
        };
        var best = new double[runs.Length];
        foreach (var r in runs) r.Body();
        for (int round = 0; round < Rounds; round++)
            for (int i = 0; i < runs.Length; i++)
                best[i] = System.Math.Max(best[i], Rate(runs[i].N, Time(runs[i].Body)));
        floorB.Close();

        long before = GC.GetAllocatedBytesForCurrentThread();
        loopA.Call(bind);
        double allocA = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)CallsA;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1_000_000; i++) sum += add.Invoke<double, double, double>(i, 1);
        double allocC = (GC.GetAllocatedBytesForCurrentThread() - before) / 1_000_000.0;
        before = GC.GetAllocatedBytesForCurrentThread();
        loopD.Call(obj, aim);
        double allocD = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)CallsD;

        GC.KeepAlive(sum);
        return new OurFigures(best[0], best[3], best[5], best[1], best[4], best[6], allocA, allocC)
        {
            AFast = best[2], AGeneric = best[11], CBatch = best[7], D = best[8], DGeneric = best[9], AllocD = allocD, E = best[10],
        };
    }

    // The floor of (b): the same loop, reading the position from a C struct and writing it back through the
    // FFI (which the JIT compiles to plain loads and stores), building the same vector table per read. It runs
    // in a plain state of the same LuaJIT, as the game's states do not offer the FFI to scripts.
    private sealed class Floor(nint L, int fn)
    {
        public void Run()
        {
            LuaNative.lua_pushvalue(L, fn);
            if (LuaNative.nv_pcall(L, 0, 0) != 0) throw new InvalidOperationException("the floor loop failed: " + LuaStack.ToStringRaw(L, -1));
        }

        public void Close() => LuaNative.lua_close(L);
    }

    private static unsafe Floor FloorB()
    {
        nint L = LuaNative.luaL_newstate();
        LuaNative.nv_openlibs(L, 0);
        var code = System.Text.Encoding.UTF8.GetBytes(
            "local ffi = require('ffi') local p = ffi.cast('float*', ...) local mt = {} local setmt = setmetatable\n" +
            $"return function() for i = 1, {CallsB} do local v = setmt({{ x = p[0], y = p[1], z = p[2] }}, mt) v.x = v.x + 1 p[0], p[1], p[2] = v.x, v.y, v.z end end");
        var name = "=floor\0"u8;
        fixed (byte* c = code)
        fixed (byte* n = name)
        {
            if (LuaNative.luaL_loadbuffer(L, c, code.Length, n) != 0) throw new InvalidOperationException("the floor chunk does not compile");
        }
        LuaNative.lua_pushlightuserdata(L, (nint)LuaNative.nv_benchposptr());
        if (LuaNative.nv_pcall(L, 1, 1) != 0) throw new InvalidOperationException("the floor chunk failed: " + LuaStack.ToStringRaw(L, -1));
        return new Floor(L, LuaNative.lua_gettop(L));
    }

    private static LuaFunction Compile(LuaState state, string loop, int n) =>
        state.DoString<LuaFunction>($"return function(...) local N = {n} {loop} end");

    private static TimeSpan Time(Action body)
    {
        var sw = Stopwatch.StartNew();
        body();
        return sw.Elapsed;
    }

    private static Figures MeasureNLuaInChild()
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(LuaSuite).Assembly.Location);
        psi.ArgumentList.Add("lua");
        psi.Environment[PeerVariable] = "nlua";
        // A LuaJIT preloaded into this process (to give its traces their address room) would clash with NLua's Lua.
        psi.Environment.Remove("LD_PRELOAD");
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("NLUA ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"the NLua measurement process printed no result (exit code {p.ExitCode}):\n{output}");
        var v = line.Split(' ').Skip(1).Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return new Figures(v[0], v[1], v[2], v[3], v[4]);
    }

    private static class NLuaPeer
    {
        public static Figures Measure(int na, int nb, int nc)
        {
            using var lua = new NLua.Lua();
            lua.RegisterFunction("add1", typeof(BenchMath).GetMethod(nameof(BenchMath.Add1)));
            var obj = new BenchObject();
            lua["obj"] = obj;
            lua.DoString("function bench_add(a, b) return a + b end");
            var loopA = (NLua.LuaFunction)lua.DoString($"return function() local f = add1 local x = 0 for i = 1, {na} do x = f(x) end return x end")[0];
            var loopB = (NLua.LuaFunction)lua.DoString($"return function() local o = obj for i = 1, {nb} do local p = o.Position p.X = p.X + 1 o.Position = p end end")[0];
            var add = lua.GetFunction("bench_add");
            loopA.Call();
            double a = Rate(na, Time(() => loopA.Call()));
            long before = GC.GetAllocatedBytesForCurrentThread();
            loopA.Call();
            double allocA = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)na;
            loopB.Call();
            double b = Rate(nb, Time(() => loopB.Call()));
            for (int i = 0; i < 10_000; i++) add.Call(i, 1);
            double c = Rate(nc, Time(() => { for (int i = 0; i < nc; i++) add.Call(i, 1); }));
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100_000; i++) add.Call(i, 1);
            double allocC = (GC.GetAllocatedBytesForCurrentThread() - before) / 100_000.0;
            return new Figures(a, b, c, allocA, allocC);
        }
    }

    private static class MoonSharpPeer
    {
        public static Figures Measure(int na, int nb, int nc)
        {
            MoonSharp.Interpreter.UserData.RegisterType<BenchObject>();
            MoonSharp.Interpreter.UserData.RegisterType<Vector3>();
            var script = new MoonSharp.Interpreter.Script();
            script.Globals["add1"] = (Func<double, double>)BenchMath.Add1;
            script.Globals["obj"] = new BenchObject();
            script.DoString("function bench_add(a, b) return a + b end");
            var loopA = script.DoString($"return function() local f = add1 local x = 0 for i = 1, {na} do x = f(x) end return x end");
            var loopB = script.DoString($"return function() local o = obj for i = 1, {nb} do local p = o.Position p.X = p.X + 1 o.Position = p end end");
            var add = script.Globals.Get("bench_add");
            script.Call(loopA);
            double a = Rate(na, Time(() => script.Call(loopA)));
            script.Call(loopB);
            double b = Rate(nb, Time(() => script.Call(loopB)));
            for (int i = 0; i < 10_000; i++) script.Call(add, i, 1);
            double c = Rate(nc, Time(() => { for (int i = 0; i < nc; i++) script.Call(add, (double)i, 1.0); }));
            return new Figures(a, b, c, 0, 0);
        }
    }
}

/// <summary>Binds the benchmark's host types.</summary>
[LuaBinder]
[LuaExport(typeof(LuaSuite.BenchMath))]
[LuaExport(typeof(LuaSuite.BenchObject))]
[LuaExport(typeof(Engine.Core.Transform))]
internal sealed partial class LuaBenchBinder;
