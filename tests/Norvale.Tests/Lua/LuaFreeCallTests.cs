using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Norvale.Bindings.Generator;

namespace Norvale.Tests.Lua;

/// <summary>
/// Which unmarked static methods the bindings generator sends through the FFI: only those whose every
/// reachable piece of code it can read and show free of calls into Lua.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class LuaFreeCallTests
{
    private const string Prelude = """
        using System;
        using System.Numerics;
        using Engine.Lua;
        namespace Probe;
        [LuaBinder]
        [LuaExport(typeof(Target))]
        public sealed partial class Binder;
        """;

    public static TheoryData<string, bool> Cases() => new()
    {
        // Arithmetic, runtime maths and vectors.
        { "public static double A(double x) => Math.Sqrt(x) + 1;", true },
        { "public static Vector3 A(Vector3 v, float k) => Helper(v) * k; static Vector3 Helper(Vector3 v) => Vector3.Normalize(v);", true },
        // An exception of the runtime with a message of plain values.
        { "public static double A(double x) => x >= 0 ? x : throw new ArgumentException($\"negative: {x}\");", true },
        // Static data with a plain initialiser, recursion, a struct of this compilation.
        { "static readonly double[] T = { 1, 2 }; public static double A(int i) => T[i];", true },
        { "public static double A(double x) => x <= 0 ? 0 : A(x - 1) + 1;", true },
        { "public static double A(double x) => new P(x).Twice(); readonly struct P { readonly double v; public P(double v) { this.v = v; } public double Twice() => v * 2; }", true },
        // A static constructor, and a static object of a sealed subclass of a runtime type, built through the base's constructor.
        { "static ulong s0; static Target() => R(0); static void R(int x) { s0 = (ulong)x; } public static float A() => s0;", true },
        { "public static Random Source { get; } = new S(); public static float A() => 1; sealed class S : Random { public S() : base(0) { } public override int Next() => 1; }", true },
        // Runtime argument checks and a message formatted for the invariant culture.
        { "public static int A(int m) { ArgumentOutOfRangeException.ThrowIfNegative(m); return m; }", true },
        { "public static float A(float m) => m > 0 ? m : throw new ArgumentException(string.Create(System.Globalization.CultureInfo.InvariantCulture, $\"bad ({m})\"));", true },
        // The runtime's own culture object for parsing.
        { "public static double A(double x) => double.Parse(\"1.5\", System.Globalization.CultureInfo.InvariantCulture) + x;", true },
        // A member of another assembly that carries [LuaFast]: its author's promise.
        { "public static double A(double x) => Engine.Math.MathUtil.Clamp01((float)x);", true },

        // A delegate, an event, a lambda: any of them may be a script's function.
        { "public static Func<double, double>? F; public static double A(double x) => F!(x);", false },
        { "public static event Action? E; public static void A() => E?.Invoke();", false },
        { "public static double A(double x) { Func<double, double> f = v => v; return f(x); }", false },
        // The same reached through a helper, through a cycle, or through the type's static constructor.
        { "public static Func<double, double>? H; public static double A(double x) => B(x); static double B(double x) => H?.Invoke(x) ?? x;", false },
        { "public static Action? H; public static double A(double x) => x > 0 ? B(x - 1) : 0; static double B(double x) { H?.Invoke(); return A(x); }", false },
        { "public static Action? H; static Target() { H?.Invoke(); } public static double A(double x) => x;", false },
        // A virtual call whose override is unknown; a user type's ToString inside a string.
        { "public static double A(double x) => new Base().Get(x); public class Base { public virtual double Get(double x) => x; }", false },
        { "public static double A(double x) => (\"v\" + new Box()).Length; public class Box { }", false },
        // Runtime code on an object of an open type, which a subclass may override: a random source, a format provider.
        { "static readonly Random R = new Random(1); public static double A(double x) => R.NextDouble() + x;", false },
        { "public static IFormatProvider? P; public static double A(double x) => double.Parse(\"1\", P) + x;", false },
        // Code the generator cannot read: another assembly without the promise, native code.
        { "public static double A(double x) { System.Threading.Thread.Sleep(0); return x; }", false },
        { "public static double A(double x) => Engine.Lua.LuaStack.InFastAccessor ? 0 : x;", false },
        { "[System.Runtime.InteropServices.DllImport(\"libc\")] static extern int abs(int x); public static double A(int x) => abs(x);", false },
        // Instance methods need the mark.
        { "public double A(double x) => x;", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Static_methods_take_the_FFI_path_only_when_shown_free_of_Lua(string members, bool fast)
    {
        var wrapper = Generate("public sealed class Target { " + members + " }");
        Assert.Contains("r.Function(\"A\"", wrapper.Replace("r.FastFunction(\"A\"", "r.Function(\"A\""));   // bound either way
        Assert.Equal(fast, wrapper.Contains("r.FastMethod(\"A\"", StringComparison.Ordinal));
    }

    private static string Generate(string target)
    {
        var tree = CSharpSyntaxTree.ParseText(Prelude + "\n" + target, new CSharpParseOptions(LanguageVersion.Preview));
        var refs = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && a.Location.Length > 0)
            .Select(a => MetadataReference.CreateFromFile(a.Location))
            .Append(MetadataReference.CreateFromFile(typeof(Engine.Lua.LuaHideAttribute).Assembly.Location));
        var compilation = CSharpCompilation.Create("Probe", [tree], refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        var run = CSharpGeneratorDriver.Create(new BindingsGenerator()).RunGenerators(compilation).GetRunResult();
        return Assert.Single(run.GeneratedTrees, t => t.FilePath.EndsWith("Probe_TargetWrap.g.cs", StringComparison.Ordinal)).ToString();
    }
}
