using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Norvale.Bindings.Generator;

/// <summary>
/// Collects, for one binder, the members it cannot bind and the callback types its members take without a
/// factory. A member inherited by several exported types is reported once.
/// </summary>
internal sealed class BindReport
{
    public const string HideAttribute = "Engine.Lua.LuaHideAttribute";
    public const string RegisterAttribute = "Engine.Lua.LuaDelegateRegisterAttribute";
    public const string DelegateAttribute = "Engine.Lua.LuaDelegateAttribute";

    private readonly HashSet<ITypeSymbol> _bridged;
    private readonly HashSet<string> _seen = new HashSet<string>();
    private readonly List<Diagnostic> _diagnostics = new List<Diagnostic>();

    public BindReport(Compilation compilation)
    {
        _bridged = new HashSet<ITypeSymbol>(BridgedTypes(compilation), SymbolEqualityComparer.Default);
    }

    /// <summary>Where a finding about a member of another assembly is shown (the type's export entry).</summary>
    public Location? ExportLocation { get; set; }

    public IReadOnlyList<Diagnostic> Diagnostics => _diagnostics;

    public void NotBound(ISymbol member, string reason)
    {
        if (!_seen.Add("m:" + member.ToDisplayString())) return;
        _diagnostics.Add(Diagnostic.Create(Generator.Diagnostics.MemberNotBound, Where(member),
            TypeMap.FullName(member.ContainingType), Name(member), reason));
    }

    /// <summary>Reports <paramref name="type"/> when it is a callback type that no register bridges.</summary>
    public void NeedsCallback(ISymbol member, ITypeSymbol type)
    {
        if (type.TypeKind != TypeKind.Delegate || _bridged.Contains(type)) return;
        if (!_seen.Add("c:" + member.ToDisplayString() + ":" + type.ToDisplayString())) return;
        _diagnostics.Add(Diagnostic.Create(Generator.Diagnostics.CallbackNotBridged, Where(member),
            TypeMap.FullName(member.ContainingType), Name(member), type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(Plain)));
    }

    // Type names as in a typeof(...) expression: no nullable marks.
    private static readonly SymbolDisplayFormat Plain = SymbolDisplayFormat.CSharpErrorMessageFormat
        .RemoveMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    private static string Name(ISymbol member) => member is IMethodSymbol { MethodKind: MethodKind.Constructor } ? "New" : member.Name;

    private Location Where(ISymbol member)
    {
        var own = member.Locations.FirstOrDefault(l => l.IsInSource);
        return own ?? ExportLocation ?? Location.None;
    }

    /// <summary>The callback types with a factory: the runtime's own shapes and every [LuaDelegate] of a register.</summary>
    private static IEnumerable<ITypeSymbol> BridgedTypes(Compilation c)
    {
        var action = c.GetTypeByMetadataName("System.Action");
        if (action != null) yield return action;
        var action1 = c.GetTypeByMetadataName("System.Action`1");
        var func1 = c.GetTypeByMetadataName("System.Func`1");
        var obj = c.GetSpecialType(SpecialType.System_Object);
        if (action1 != null)
        {
            yield return action1.Construct(c.GetSpecialType(SpecialType.System_Boolean));
            yield return action1.Construct(c.GetSpecialType(SpecialType.System_String));
            yield return action1.Construct(obj);
            yield return action1.Construct(c.CreateArrayTypeSymbol(obj));
        }
        if (func1 != null) yield return func1.Construct(c.GetSpecialType(SpecialType.System_Boolean));
        foreach (var t in AllTypes(c.Assembly.GlobalNamespace))
        {
            if (!t.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == RegisterAttribute)) continue;
            foreach (var a in t.GetAttributes())
            {
                if (a.AttributeClass?.ToDisplayString() != DelegateAttribute) continue;
                if (a.ConstructorArguments.Length == 1 && a.ConstructorArguments[0].Value is INamedTypeSymbol { TypeKind: TypeKind.Delegate } d
                    && DelegateWriter.WhyNotBridgeable(d) == null)
                    yield return d;
            }
        }
    }

    private static IEnumerable<INamedTypeSymbol> AllTypes(INamespaceSymbol ns)
    {
        foreach (var t in ns.GetTypeMembers()) yield return t;
        foreach (var n in ns.GetNamespaceMembers())
            foreach (var t in AllTypes(n)) yield return t;
    }
}
