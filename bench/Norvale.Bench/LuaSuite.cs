using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Lua;

namespace Norvale.Bench;

/// <summary>
/// The Lua bridge against NLua, MoonSharp and the floor (raw C functions of our shim called from the same
/// LuaJIT): (a) Lua calls a static host method number → number; (b) Lua reads and writes a 3-vector
/// property of a host object; (c) the host calls a Lua function handle with two numbers.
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
        public static double Add1(double x) => x + 1;
    }

    /// <summary>The host object of (b).</summary>
    public sealed class BenchObject
    {
        public Vector3 Position { get; set; }
    }

    private const string LoopA = "local f = ... local x = 0 for i = 1, N do x = f(x) end return x";
    private const string LoopB = "local o = ... for i = 1, N do local p = o.Position p.x = p.x + 1 o.Position = p end return o.Position.x";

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
        yield return new BenchResult("a-static-call-vs-floor", ours.A, "M/s", ours.FloorA, "M/s", "info (raw C function)");
        yield return new BenchResult("a-alloc-per-call", ours.AllocA, "B", nlua.AllocA, "B", "0 B per call");
        yield return new BenchResult("b-vector3-property-vs-nlua", ours.B, "M/s", nlua.B, "M/s", "≥ 8 M/s");
        yield return new BenchResult("b-vector3-property-vs-moonsharp", ours.B, "M/s", moon.B, "M/s", "info");
        yield return new BenchResult("b-vector3-property-vs-floor", ours.B, "M/s", ours.FloorB, "M/s", "info (raw C get/set)");
        yield return new BenchResult("c-call-handle-vs-nlua", ours.C, "M/s", nlua.C, "M/s", "≥ 25 M/s");
        yield return new BenchResult("c-call-handle-vs-moonsharp", ours.C, "M/s", moon.C, "M/s", "info");
        yield return new BenchResult("c-call-handle-vs-floor", ours.C, "M/s", ours.FloorC, "M/s", "info (C loop of lua_pcall)");
        yield return new BenchResult("c-alloc-per-call", ours.AllocC, "B", nlua.AllocC, "B", "0 B per call");
    }

    private readonly record struct Figures(double A, double B, double C, double AllocA, double AllocC);
    private readonly record struct OurFigures(double A, double B, double C, double FloorA, double FloorB, double FloorC, double AllocA, double AllocC);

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
        var floorB = Compile(state, "local get, set = ... for i = 1, N do local p = get() p.x = p.x + 1 set(p) end", CallsB);
        LuaNative.nv_pushbenchfloor(L);
        var floorFn = new LuaFunction(state, LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX));

        state.DoString("function bench_add(a, b) return a + b end");
        var add = state.GetFunction("bench_add")!;

        loopA.Call(bind);
        double a = Rate(CallsA, Time(() => loopA.Call(bind)));
        long before = GC.GetAllocatedBytesForCurrentThread();
        loopA.Call(bind);
        double allocA = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)CallsA;
        loopA.Call(floorFn);
        double fa = Rate(CallsA, Time(() => loopA.Call(floorFn)));

        loopB.Call(obj);
        double b = Rate(CallsB, Time(() => loopB.Call(obj)));
        int top = LuaNative.lua_gettop(L);
        LuaNative.nv_pushbenchpos(L);
        var set = new LuaFunction(state, LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX));
        var get = new LuaFunction(state, LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX));
        LuaNative.lua_settop(L, top);
        floorB.Call(get, set);
        double fb = Rate(CallsB, Time(() => floorB.Call(get, set)));

        double sum = 0;
        for (int i = 0; i < 100_000; i++) sum += add.Invoke<double, double, double>(i, 1);
        double c = Rate(CallsC, Time(() =>
        {
            for (int i = 0; i < CallsC; i++) sum += add.Invoke<double, double, double>(i, 1);
        }));
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1_000_000; i++) sum += add.Invoke<double, double, double>(i, 1);
        double allocC = (GC.GetAllocatedBytesForCurrentThread() - before) / 1_000_000.0;
        double fc = Rate(CallsC, Time(() => LuaNative.nv_benchcalls(L, add.Reference, CallsC)));
        GC.KeepAlive(sum);
        return new OurFigures(a, b, c, fa, fb, fc, allocA, allocC);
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
internal sealed partial class LuaBenchBinder;
