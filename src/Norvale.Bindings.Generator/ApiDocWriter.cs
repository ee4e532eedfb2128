/*
 * Builds the Markdown section that documents one exported type for Lua scripts. The caller feeds
 * one writer its constructors, methods, variables, events and enum values, then reads Text(); each
 * call appends one finished line to a shared list, so call order is the order in the reference.
 * Signatures pass through Parameters, Results and LuaType, which turn C# symbols into Lua-side
 * types, while descriptions pass through Summary, which cuts a sentence out of the XML
 * documentation. BindingsGenerator.WriteReference groups the sections by Namespace, sorts them by
 * FullName and doubles the quotes for its verbatim string, so quotes stay unescaped here.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;

namespace Norvale.Bindings.Generator;

/// <summary>
/// The reference entry of one exported type, written beside its wrapper from the same member list, so the
/// reference names exactly what the scripts can reach: each member with its Lua-side call (static function
/// `T.F(…)` or method `obj:F(…)`), argument and result types as Lua sees them, whether it can be assigned,
/// and the first sentence of its C# documentation comment.
/// </summary>
internal sealed class ApiDocWriter
{
    private readonly INamedTypeSymbol _type;
    private readonly string _fullName;
    private readonly bool _global;
    /// <summary>
    /// Finished lines in the order they were added; Text copies them without sorting.
    /// </summary>
    private readonly List<string> _members = new List<string>();
    /// <summary>
    /// Fallback for Summary when a symbol carries no XML of its own, as with types from referenced
    /// assemblies.
    /// </summary>
    private readonly ReferencedDocs _docs;

    public ApiDocWriter(INamedTypeSymbol type, string fullName, bool global, ReferencedDocs docs)
    {
        _type = type;
        _fullName = fullName;
        _global = global;
        _docs = docs;
    }

    /// <summary>
    /// Everything before the last dot: "Engine.Math.Color" gives "Engine.Math". A name without a
    /// dot gives "", which WriteReference sorts first and titles as globals.
    /// </summary>
    public string Namespace
    {
        get
        {
            int i = _fullName.LastIndexOf('.');
            return i < 0 ? "" : _fullName.Substring(0, i);
        }
    }

    public string FullName => _fullName;

    /// <summary>
    /// Scripts construct through New, the same name BindReport uses for constructors in its
    /// diagnostics.
    /// </summary>
    public void Constructor(IMethodSymbol c) =>
        Add($"{_fullName}.New({Parameters(c)}) → {_fullName}", "constructor", c);

    public void Method(IMethodSymbol m)
    {
        string call = m.IsStatic ? $"{_fullName}.{m.Name}" : $"obj:{m.Name}";
        Add(call + "(" + Parameters(m) + ")" + Results(m), m.IsStatic ? "static function" : "method", m);
    }

    /// <summary>
    /// A static property that cannot be set reads "static property, read-only". Since canSet is
    /// tested first, "write-only" appears only for a member that can be set but not read.
    /// </summary>
    public void Variable(ISymbol member, ITypeSymbol type, bool isStatic, bool canGet, bool canSet)
    {
        string what = member is IFieldSymbol { IsConst: true } ? "constant" : member is IFieldSymbol ? "field" : "property";
        if (isStatic) what = "static " + what;
        if (!canSet) what += ", read-only";
        else if (!canGet) what += ", write-only";
        Add($"{(isStatic ? _fullName : "obj")}.{member.Name}: {LuaType(type)}", what, member);
    }

    public void Event(IEventSymbol e) =>
        Add($"{(e.IsStatic ? _fullName : "obj")}.{e.Name}: event of {LuaType(e.Type)}", (e.IsStatic ? "static " : "") + "event (`E = E + f`, `E = E - f`)", e);

    /// <summary>
    /// The invariant culture keeps the generated text the same whatever the build machine's
    /// regional settings.
    /// </summary>
    public void EnumValue(IFieldSymbol f) =>
        Add($"{_fullName}.{f.Name} = {System.Convert.ToString(f.ConstantValue, System.Globalization.CultureInfo.InvariantCulture)}", "value", f);

    private void Add(string signature, string what, ISymbol symbol)
    {
        string summary = Summary(symbol);
        _members.Add("- `" + signature + "` — " + what + (summary.Length > 0 ? ". " + summary : ""));
    }

    /// <summary>The type's section of the reference (Markdown).</summary>
    public string Text()
    {
        var sb = new StringBuilder();
        string kind = _type.TypeKind == TypeKind.Enum ? "enumeration" : _type.TypeKind == TypeKind.Struct ? "struct"
            : _type.TypeKind == TypeKind.Interface ? "interface" : _type.IsStatic ? "static class" : "class";
        sb.Append("### ").Append(kind).Append(" `").Append(_fullName).Append("`\n\n");
        string summary = Summary(_type);
        if (summary.Length > 0) sb.Append(summary).Append("\n\n");
        var notes = new List<string>();
        if (_global) notes.Add("also the global `" + _type.Name + "`");
        if (_type.TypeKind == TypeKind.Enum) notes.Add("values are numbers");
        var baseType = _type.BaseType;
        // Bases that every class, struct or enum has are skipped as they tell the reader nothing;
        // interfaces have a null BaseType.
        if (baseType != null && baseType.SpecialType is not (SpecialType.System_Object or SpecialType.System_ValueType or SpecialType.System_Enum))
            notes.Add("derives from `" + TypeMap.FullName(baseType) + "` (its members are listed here too)");
        if (notes.Count > 0) sb.Append('(').Append(string.Join("; ", notes)).Append(")\n\n");
        if (_members.Count == 0) sb.Append("No members.\n");
        foreach (var m in _members) sb.Append(m).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Out parameters are left out because Results returns them; a ref parameter shows up in both.
    /// For (int a, ref int b, out int c, params string[] rest) this gives "a: integer, b: integer,
    /// rest?: ...string", and a void method's Results gives " → b: integer, c: integer".
    /// </summary>
    private static string Parameters(IMethodSymbol m) => string.Join(", ", m.Parameters
        .Where(p => p.RefKind != RefKind.Out)
        .Select(p => p.Name + (p.IsOptional || p.IsParams ? "?" : "") + ": " + (p.IsParams && p.Type is IArrayTypeSymbol a ? "..." + LuaType(a.ElementType) : LuaType(p.Type))));

    // The result, then ref and out values as extra results, as the scripts receive them.
    private static string Results(IMethodSymbol m)
    {
        var results = new List<string>();
        if (!m.ReturnsVoid) results.Add(LuaType(m.ReturnType));
        results.AddRange(m.Parameters.Where(p => p.RefKind is RefKind.Ref or RefKind.Out).Select(p => p.Name + ": " + LuaType(p.Type)));
        return results.Count == 0 ? "" : " → " + string.Join(", ", results);
    }

    /// <summary>How a script sees a value of <paramref name="t"/>.</summary>
    public static string LuaType(ITypeSymbol t)
    {
        // Unwrapped before the other checks, which would take it for an ordinary generic struct:
        // int? becomes "integer|nil". Only nullable value types get "|nil"; a nullable string is
        // still "string".
        if (t is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } nullable)
            return LuaType(nullable.TypeArguments[0]) + "|nil";
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return "boolean";
            case SpecialType.System_String: return "string";
            case SpecialType.System_Char: return "number (a character code)";
            case SpecialType.System_Object: return "any";
            case SpecialType.System_Double: case SpecialType.System_Single: case SpecialType.System_Decimal: return "number";
            case SpecialType.System_Int32: case SpecialType.System_Int64: case SpecialType.System_Int16: case SpecialType.System_UInt16:
            case SpecialType.System_UInt32: case SpecialType.System_UInt64: case SpecialType.System_Byte: case SpecialType.System_SByte:
                return "integer";
        }
        // Byte arrays reach Lua as strings, other arrays as tables: int[] becomes "{integer}" and
        // int[][] "{{integer}}".
        if (t is IArrayTypeSymbol array)
            return array.ElementType.SpecialType == SpecialType.System_Byte ? "string (bytes)" : "{" + LuaType(array.ElementType) + "}";
        if (t.TypeKind == TypeKind.Enum) return "integer (" + TypeMap.FullName((INamedTypeSymbol)t) + ")";
        // The original definition is displayed with its type parameters, not its arguments, so the
        // name tests below match whatever the type was constructed with.
        string display = t.OriginalDefinition.ToDisplayString();
        if (display == "System.Type") return "type (a class table or typeof(T))";
        if (display == "Engine.Lua.LuaFunction") return "function";
        if (display == "Engine.Lua.LuaTable") return "table";
        if (t is INamedTypeSymbol named)
        {
            // An Action over int and string becomes "function(integer, string)"; a Func from int
            // to bool becomes "function(integer): boolean".
            if (named.TypeKind == TypeKind.Delegate && named.DelegateInvokeMethod is { } invoke)
                return "function(" + string.Join(", ", invoke.Parameters.Select(p => LuaType(p.Type))) + ")"
                       + (invoke.ReturnsVoid ? "" : ": " + LuaType(invoke.ReturnType));
            if (named.IsGenericType)
            {
                var args = named.TypeArguments;
                // Matching on "Dictionary" also takes in the interfaces: string keys with int
                // values give "{[string]: integer}". A one-argument collection such as a List of
                // int gives "{integer}"; other generics fall through to their full name.
                if (args.Length == 2 && display.Contains("Dictionary")) return "{[" + LuaType(args[0]) + "]: " + LuaType(args[1]) + "}";
                if (args.Length == 1 && (display.StartsWith("System.Collections.Generic.") || display.StartsWith("System.ReadOnlySpan")))
                    return "{" + LuaType(args[0]) + "}";
            }
            string? vector = display switch
            {
                "System.Numerics.Vector2" => "Vector2", "System.Numerics.Vector3" => "Vector3", "System.Numerics.Vector4" => "Vector4",
                "System.Numerics.Quaternion" => "Quaternion", "Engine.Math.Color" => "Color", _ => null,
            };
            if (vector != null) return vector;
            return TypeMap.FullName(named);
        }
        // Reached by symbols that are not named types, such as type parameters and pointers.
        return t.ToDisplayString();
    }

    /// <summary>
    /// Matches self-closing references only. Group 3 is the cref's kind letter, empty for parameter
    /// names and language words, and group 4 the name after it.
    /// </summary>
    private static readonly Regex Tag = new Regex("<(see|seealso|paramref|typeparamref)\\s+(cref|name|langword)=\"(?:([A-Z]):)?([^\"]*)\"\\s*/>", RegexOptions.Compiled);
    private static readonly Regex AnyTag = new Regex("</?[a-zA-Z][^>]*>", RegexOptions.Compiled);
    private static readonly Regex Space = new Regex("\\s+", RegexOptions.Compiled);

    /// <summary>The first sentence of the symbol's documentation summary, on one line; "" without one.</summary>
    public string Summary(ISymbol symbol)
    {
        string xml = symbol.GetDocumentationCommentXml() ?? "";
        // Looked up by original definition, because documentation is written for the unconstructed
        // member.
        if (xml.Length == 0) xml = _docs.Of(symbol.OriginalDefinition);
        int start = xml.IndexOf("<summary>", System.StringComparison.Ordinal);
        int end = xml.IndexOf("</summary>", System.StringComparison.Ordinal);
        // A missing tag gives -1, so either one missing ends here with "".
        if (start < 0 || end < start) return "";
        string text = xml.Substring(start + 9, end - start - 9);
        text = Tag.Replace(text, m => "`" + ShortName(m.Groups[3].Value, m.Groups[4].Value) + "`");
        text = AnyTag.Replace(text, "");
        // Entities are decoded only after the tags are gone, or decoded angle brackets could be
        // removed as tags. The ampersand comes last so that "&amp;lt;" ends as "&lt;" and is not
        // decoded twice.
        text = Space.Replace(text, " ").Trim()
            .Replace("&lt;", "<").Replace("&gt;", ">").Replace("&quot;", "\"").Replace("&apos;", "'").Replace("&amp;", "&");
        int stop = FirstSentenceEnd(text);
        // Keeps the full stop itself; with no sentence end found (-1) the whole text stays.
        if (stop > 0) text = text.Substring(0, stop + 1);
        return text.Replace("|", "\\|");
    }

    // A full stop followed by a space ends the sentence, except inside `code` and after "e.g." style abbreviations.
    private static int FirstSentenceEnd(string text)
    {
        bool code = false;
        // Stops one short of the end because it looks at the next character; a final full stop
        // therefore gives -1. In "Uses e.g. a map. Then", the stop at 8 closes "e.g." and is
        // passed over, and 15 is returned.
        for (int i = 0; i < text.Length - 1; i++)
        {
            if (text[i] == '`') code = !code;
            else if (!code && text[i] == '.' && text[i + 1] == ' ' && !(i >= 3 && text.Substring(i - 3, 4) is "e.g." or "i.e.")) return i;
        }
        return -1;
    }

    // Crefs name members with their parameters and full namespaces; the reader wants "Type.Member".
    private static string ShortName(string kind, string cref)
    {
        // Parameters are cut first because their type names contain dots too. Kind M with
        // "Engine.Math.Color.Lerp(System.Single)" gives "Color.Lerp", kind T with
        // "Engine.Math.Color" gives "Color", and a name without a kind is returned whole.
        int paren = cref.IndexOf('(');
        if (paren >= 0) cref = cref.Substring(0, paren);
        var parts = cref.Split('.');
        if (kind == "T") return parts[parts.Length - 1];
        return kind.Length == 0 || parts.Length <= 2 ? cref : parts[parts.Length - 2] + "." + parts[parts.Length - 1];
    }
}
