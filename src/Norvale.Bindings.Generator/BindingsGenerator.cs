using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Norvale.Bindings.Generator;

/// <summary>
/// Writes the Lua wrappers: for a partial class marked [LuaBinder], one wrapper class per type of its
/// [LuaExport] list (named after the full type name with "." as "_" plus "Wrap") and the binder's Bind; for a
/// partial class marked [LuaDelegateRegister], the callback factories, checks, pushes and call objects.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class BindingsGenerator : IIncrementalGenerator
{
    private const string BinderAttribute = "Engine.Lua.LuaBinderAttribute";
    private const string ExportAttribute = "Engine.Lua.LuaExportAttribute";
    private const string RegisterAttribute = "Engine.Lua.LuaDelegateRegisterAttribute";
    private const string DelegateAttribute = "Engine.Lua.LuaDelegateAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // Documentation files of referenced assemblies (given as additional files): the compiler does not read
        // the comments of metadata members, and the reference quotes them.
        var referencedDocs = context.AdditionalTextsProvider
            .Where(static f => f.Path.EndsWith(".xml", StringComparison.OrdinalIgnoreCase))
            .Select(static (f, ct) => f.GetText(ct)?.ToString() ?? "")
            .Collect()
            .Select(static (texts, _) => ReferencedDocs.Parse(texts));
        var binders = context.SyntaxProvider.ForAttributeWithMetadataName(BinderAttribute,
            static (node, _) => node is Microsoft.CodeAnalysis.CSharp.Syntax.ClassDeclarationSyntax,
            static (ctx, _) => (Binder: (INamedTypeSymbol)ctx.TargetSymbol, ctx.SemanticModel.Compilation))
            .Combine(referencedDocs)
            .Select(static (pair, _) => GenerateBinder(pair.Left.Binder, pair.Left.Compilation, pair.Right));
        context.RegisterSourceOutput(binders, static (spc, files) => Emit(spc, files));

        var registers = context.SyntaxProvider.ForAttributeWithMetadataName(RegisterAttribute,
            static (node, _) => node is Microsoft.CodeAnalysis.CSharp.Syntax.ClassDeclarationSyntax,
            static (ctx, _) => DelegateWriter.Generate((INamedTypeSymbol)ctx.TargetSymbol, DelegateAttribute));
        context.RegisterSourceOutput(registers, static (spc, files) => Emit(spc, files));
    }

    private static void Emit(SourceProductionContext spc, EquatableFiles files)
    {
        foreach (var f in files) spc.AddSource(f.Name, SourceText.From(f.Text, Encoding.UTF8));
        foreach (var d in files.Diagnostics) spc.ReportDiagnostic(d);
    }

    private static EquatableFiles GenerateBinder(INamedTypeSymbol binder, Compilation compilation, ReferencedDocs referenced)
    {
        var types = new List<(INamedTypeSymbol Type, Location? Where, bool Global)>();
        foreach (var a in binder.GetAttributes())
        {
            if (a.AttributeClass?.ToDisplayString() != ExportAttribute) continue;
            if (a.ConstructorArguments.Length == 1 && a.ConstructorArguments[0].Value is INamedTypeSymbol t && !types.Any(x => SymbolEqualityComparer.Default.Equals(x.Type, t)))
                types.Add((t, a.ApplicationSyntaxReference?.GetSyntax().GetLocation(),
                    a.NamedArguments.Any(n => n.Key == "Global" && n.Value.Value is true)));
        }
        var report = new BindReport(compilation);
        var files = new List<GeneratedFile>();
        var wrappers = new List<string>();
        var docs = new List<ApiDocWriter>();
        var luaFree = new LuaFreeCheck(compilation);
        foreach (var (t, where, global) in types)
        {
            report.ExportLocation = where;
            var w = new WrapperWriter(t, report, global, referenced, luaFree);
            files.Add(new GeneratedFile(w.WrapperName + ".g.cs", w.Write()));
            wrappers.Add(w.WrapperName);
            docs.Add(w.Doc);
        }
        files.Add(new GeneratedFile(binder.Name + ".Bind.g.cs", WriteBind(binder, wrappers)));
        files.Add(new GeneratedFile(binder.Name + ".LuaApi.g.cs", WriteReference(binder, docs)));
        return new EquatableFiles(files.ToImmutableArray(), report.Diagnostics.ToImmutableArray());
    }

    // The reference of every exported type, grouped by namespace (types without one first, as globals), in
    // name order, so the text changes only when the exported API does.
    private static string WriteReference(INamedTypeSymbol binder, List<ApiDocWriter> docs)
    {
        var text = new StringBuilder();
        foreach (var group in docs.GroupBy(d => d.Namespace).OrderBy(g => g.Key, System.StringComparer.Ordinal))
        {
            text.Append("## ").Append(group.Key.Length == 0 ? "Globals (no namespace)" : "Namespace `" + group.Key + "`").Append("\n\n");
            foreach (var d in group.OrderBy(d => d.FullName, System.StringComparer.Ordinal)) text.Append(d.Text()).Append('\n');
        }
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        var ns = binder.ContainingNamespace.IsGlobalNamespace ? null : binder.ContainingNamespace.ToDisplayString();
        if (ns != null) sb.Append("namespace ").Append(ns).AppendLine(";");
        sb.Append("partial class ").AppendLine(binder.Name);
        sb.AppendLine("{");
        sb.AppendLine("    /// <summary>The Lua API reference of this binder's exports (Markdown): namespaces, types and members as scripts call them.</summary>");
        sb.Append("    public const string LuaApiReference = @\"").Append(text.ToString().Replace("\"", "\"\"")).AppendLine("\";");
        sb.AppendLine("}");
        return sb.ToString();
    }

    private static string WriteBind(INamedTypeSymbol binder, List<string> wrappers)
    {
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#nullable disable");
        sb.AppendLine("#pragma warning disable");
        var ns = binder.ContainingNamespace.IsGlobalNamespace ? null : binder.ContainingNamespace.ToDisplayString();
        if (ns != null) sb.Append("namespace ").Append(ns).AppendLine(";");
        sb.Append("partial class ").Append(binder.Name).AppendLine(" : global::Engine.Lua.ILuaBinder");
        sb.AppendLine("{");
        sb.Append("    /// <summary>The number of wrappers this binder registers.</summary>\n");
        sb.Append("    public const int WrapperCount = ").Append(wrappers.Count).AppendLine(";");
        sb.AppendLine("    /// <summary>Registers every exported type (and the callback constructors) into the state.</summary>");
        sb.AppendLine("    public void Bind(global::Engine.Lua.LuaState L)");
        sb.AppendLine("    {");
        sb.AppendLine("        var started = global::System.Diagnostics.Stopwatch.GetTimestamp();");
        sb.AppendLine("        var r = new global::Engine.Lua.LuaRegistrar(L);");
        foreach (var w in wrappers) sb.Append("        global::").Append(w).AppendLine(".Register(r);");
        sb.AppendLine("        RegisterCallbacks(r);");
        sb.AppendLine("        r.Finish();");
        sb.AppendLine("        var seconds = global::System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;");
        sb.AppendLine("        global::Engine.Core.Log.Write(global::Engine.Core.LogLevel.Verbose, string.Format(\"Register lua type cost time: {0}\", seconds), evenWhenDisabled: true);");
        sb.AppendLine("    }");
        sb.AppendLine("    /// <summary>Callback constructors; a callback register in the same assembly supplies them.</summary>");
        sb.AppendLine("    partial void RegisterCallbacks(global::Engine.Lua.LuaRegistrar r);");
        sb.AppendLine("}");
        return sb.ToString();
    }
}

internal sealed class GeneratedFile : IEquatable<GeneratedFile>
{
    public GeneratedFile(string name, string text) { Name = name; Text = text; }
    public string Name { get; }
    public string Text { get; }
    public bool Equals(GeneratedFile? other) => other != null && other.Name == Name && other.Text == Text;
    public override bool Equals(object? obj) => Equals(obj as GeneratedFile);
    public override int GetHashCode() => Name.GetHashCode() ^ Text.Length;
}

internal sealed class EquatableFiles : IEquatable<EquatableFiles>, IEnumerable<GeneratedFile>
{
    private readonly ImmutableArray<GeneratedFile> _files;
    public EquatableFiles(ImmutableArray<GeneratedFile> files, ImmutableArray<Diagnostic> diagnostics) { _files = files; Diagnostics = diagnostics; }
    public ImmutableArray<Diagnostic> Diagnostics { get; }
    public bool Equals(EquatableFiles? other) => other != null && _files.SequenceEqual(other._files) && Diagnostics.SequenceEqual(other.Diagnostics);
    public override bool Equals(object? obj) => Equals(obj as EquatableFiles);
    public override int GetHashCode() => _files.Length;
    public IEnumerator<GeneratedFile> GetEnumerator() => ((IEnumerable<GeneratedFile>)_files).GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
