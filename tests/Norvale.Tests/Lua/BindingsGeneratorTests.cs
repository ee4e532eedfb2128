/*
 * Compiles small C# sources in memory, runs BindingsGenerator over them and checks which
 * diagnostics come back. Each test passes the text of a Target class to Run, which puts Prelude in
 * front of it, builds a compilation and returns what the generator reported. Compile errors in the
 * probe source are not part of that result, so a mistyped probe shows up only as a missing or
 * unexpected generator warning. No state is shared between tests except the constant Prelude.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Norvale.Bindings.Generator;

namespace Norvale.Tests.Lua;

/// <summary>
/// The bindings generator on small sources: an exported member it cannot bind, or one taking a callback type
/// no register bridges, is a build warning naming the member; bound and hidden members are not.
/// </summary>
public sealed class BindingsGeneratorTests
{
    /// <summary>
    /// The usings and the file-scoped namespace have to come first, because Run appends the probe
    /// classes after this text; they land in Probe, which is why the messages say Probe.Target.
    /// Binder exports Target, so each source must declare a class of that name. Only Bridged is
    /// registered here: Unbridged has to stay out for the NVB002 cases, and ByRef would add an
    /// NVB003 to each run.
    /// </summary>
    private const string Prelude = """
        using System;
        using Engine.Lua;
        namespace Probe;
        public delegate void Bridged(int x);
        public delegate void Unbridged(string s, int n);
        public delegate void ByRef(ref int x);
        [LuaDelegateRegister]
        [LuaDelegate(typeof(Bridged))]
        public sealed partial class Register;
        [LuaBinder]
        [LuaExport(typeof(Target))]
        public sealed partial class Binder;
        """;

    /// <summary>
    /// Each row holds a member declaration, the expected id and the start of the message.
    /// Constructors are reported under the name New and an indexer as this[]. The NVB002 rows put
    /// an unregistered callback type in each position tried: method parameter, event, field, return
    /// type and constructor parameter.
    /// </summary>
    public static TheoryData<string, string, string> Cases() => new()
    {
        { "public Target(ref int x) { }", "NVB001", "Probe.Target.New is exported but cannot be bound to Lua: parameter 'x' is passed by reference" },
        { "public void Take(ref char c) { }", "NVB001", "Probe.Target.Take is exported but cannot be bound to Lua: parameter 'c' is passed by reference" },
        { "public unsafe void Raw(int* p) { }", "NVB001", "Probe.Target.Raw is exported but cannot be bound to Lua: parameter 'p' has the type int*, which cannot cross to Lua" },
        { "public T Make<T>() where T : new() => new T();", "NVB001", "Probe.Target.Make is exported but cannot be bound to Lua: generic methods cannot be called from Lua" },
        { "public int this[int i] => i;", "NVB001", "Probe.Target.this[] is exported but cannot be bound to Lua: indexers cannot be reached from Lua" },
        { "public Span<int> Buffer => default;", "NVB001", "Probe.Target.Buffer is exported but cannot be bound to Lua: its type System.Span<int> cannot cross to Lua" },
        { "public void Listen(Unbridged cb) { }", "NVB002", "Probe.Target.Listen takes the callback type Probe.Unbridged, which no callback register bridges" },
        { "public event Unbridged? Changed;", "NVB002", "Probe.Target.Changed takes the callback type Probe.Unbridged, which no callback register bridges" },
        { "public Action<string, int>? Handler;", "NVB002", "Probe.Target.Handler takes the callback type System.Action<string, int>, which no callback register bridges" },
        { "public Unbridged? Current() => null;", "NVB002", "Probe.Target.Current takes the callback type Probe.Unbridged, which no callback register bridges" },
        { "public Target(Unbridged cb) { }", "NVB002", "Probe.Target.New takes the callback type Probe.Unbridged, which no callback register bridges" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_unbindable_exported_member_is_a_warning_naming_it(string member, string id, string message)
    {
        var found = Run("public sealed class Target { " + member + " }");
        var d = Assert.Single(found);
        Assert.Equal(id, d.Id);
        Assert.Equal(DiagnosticSeverity.Warning, d.Severity);
        // Only the start is compared, so the generator may add further text after the reason.
        Assert.StartsWith(message, d.GetMessage(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The hidden members have the same shapes that warn when exported. A ref int is accepted on a
    /// method, whereas Cases expects a warning for the same parameter on a constructor and for a
    /// ref char on a method.
    /// </summary>
    [Theory]
    [InlineData("public void Take(int x) { } public void Listen(Bridged cb) { } public void Run(Action a) { } public void Ask(Func<bool> f) { }")]
    [InlineData("public T Make<T>() where T : new() => new T(); public object Make(Type t) => t;")]   // the generic one beside a bound one
    [InlineData("[LuaHide] public void Take(ref int x) { } [LuaHide] public event Unbridged? Changed;")]
    [InlineData("public int? Maybe { get; set; } public void Read(ReadOnlySpan<byte> data) { }")]
    [InlineData("public bool Split(ref int x, out double y) { y = x; return true; }")]   // ref and out values come back as results
    public void Bound_and_hidden_members_are_no_warning(string members) =>
        Assert.Empty(Run("public sealed class Target { " + members + " }"));

    [Fact]
    public void A_registered_callback_type_that_cannot_be_bridged_is_a_warning()
    {
        // Target is empty, so the single diagnostic can only stem from the second register, which
        // names ByRef.
        var found = Run("public sealed class Target { }", "[LuaDelegateRegister] [LuaDelegate(typeof(ByRef))] public sealed partial class Register2;");
        var d = Assert.Single(found);
        Assert.Equal("NVB003", d.Id);
        Assert.Equal("The callback type Probe.ByRef cannot be bridged to Lua: parameter 'x' is passed by reference", d.GetMessage());
    }

    private static List<Diagnostic> Run(string target, string extra = "")
    {
        var tree = CSharpSyntaxTree.ParseText(Prelude + "\n" + target + "\n" + extra, new CSharpParseOptions(LanguageVersion.Preview));
        // The IsDynamic test must run first, since reading Location on a dynamic assembly can
        // throw; assemblies loaded from bytes have an empty Location and are dropped too. The
        // Engine.Lua assembly is appended explicitly because it may not be loaded yet when the
        // list is taken.
        var refs = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && a.Location.Length > 0)
            .Select(a => MetadataReference.CreateFromFile(a.Location))
            .Append(MetadataReference.CreateFromFile(typeof(Engine.Lua.LuaHideAttribute).Assembly.Location));
        // Unsafe code is allowed for the int* probe, and nullable is enabled for annotations such
        // as Unbridged?.
        var compilation = CSharpCompilation.Create("Probe", [tree], refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        // Drivers are immutable: RunGenerators returns a new one, and only that one carries the
        // results.
        var driver = CSharpGeneratorDriver.Create(new BindingsGenerator()).RunGenerators(compilation);
        return driver.GetRunResult().Diagnostics.ToList();
    }
}
