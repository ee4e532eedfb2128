/*
 * Chooses one overload of a host method that can be called with plain numbers and emits the C#
 * source of its entry point and registration. One-letter type codes tie the steps together: they
 * decide whether an overload qualifies, whether another overload could accept the same Lua values,
 * and how each argument and result is laid out. An overload must pass Candidate before it goes to
 * Write, which unwraps the codes without checking them again. No state is kept between calls;
 * output goes only into the two builders the caller passes.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Norvale.Bindings.Generator;

/// <summary>
/// Writes the FFI entry of a [LuaFast] method: an unmanaged function of plain numbers that scripts call from
/// their own compiled trace (see access.lua for the Lua side and the signature letters).
/// </summary>
internal static class FastMethodWriter
{
    public const string FastAttribute = "Engine.Lua.LuaFastAttribute";
    /// <summary>
    /// Carries global:: because it is pasted into generated code, whereas the attribute name above
    /// is compared with a symbol's display string, which has no such prefix.
    /// </summary>
    private const string Stack = "global::Engine.Lua.LuaStack";
    /// <summary>
    /// Counts C# parameters, not native ones: a Vector4 counts once here although it becomes four
    /// floats in the entry's signature.
    /// </summary>
    private const int MaxParameters = 8;

    /// <summary>
    /// True when the method or the class declaring it asks for the FFI path (a class's mark covers its own
    /// methods only: what it inherits was not written with that promise).
    /// </summary>
    public static bool Requested(IMethodSymbol m) => HasFast(m) || HasFast(m.ContainingType);

    private static bool HasFast(ISymbol s) => s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == FastAttribute);

    /// <summary>The signature letter of a parameter type, or null when it cannot take the FFI path.</summary>
    public static char? ParameterCode(ITypeSymbol t)
    {
        if (t.SpecialType is SpecialType.System_Double or SpecialType.System_Single) return 'f';
        // UInt64, decimal and enums match no case here and no vector name below, so they end as
        // null and keep a method off this path.
        if (t.SpecialType is SpecialType.System_Int32 or SpecialType.System_Int64 or SpecialType.System_Int16 or SpecialType.System_UInt16
            or SpecialType.System_UInt32 or SpecialType.System_Byte or SpecialType.System_SByte) return 'i';
        if (t.SpecialType == SpecialType.System_Boolean) return 'b';
        return VectorCode(t);
    }

    private static char? VectorCode(ITypeSymbol t) => t.ToDisplayString() switch
    {
        "System.Numerics.Vector2" => '2',
        "System.Numerics.Vector3" => '3',
        "System.Numerics.Vector4" => '4',
        "System.Numerics.Quaternion" => 'q',
        "Engine.Math.Color" => 'c',
        _ => null,
    };

    /// <summary>
    /// Null means the result cannot be returned this way, which rules the overload out in
    /// Candidate.
    /// </summary>
    private static char? ResultCode(IMethodSymbol m)
    {
        if (m.ReturnsVoid) return 'v';
        if (m.ReturnsByRef || m.ReturnsByRefReadonly) return null;
        var c = ParameterCode(m.ReturnType);
        // Integer results share the double slot used for floating-point ones, so an int method is
        // registered with result letter f.
        return c == 'i' ? 'f' : c;
    }

    /// <summary>
    /// Meant for vector letters only: 4, q and c all fall to the last arm.
    /// </summary>
    private static int Floats(char code) => code switch { '2' => 2, '3' => 3, _ => 4 };

    /// <summary>
    /// Gives four names whatever the vector's size; the caller stops at Floats(code), so a Vector2
    /// uses just X and Y.
    /// </summary>
    private static string[] Fields(char code) => code == 'c' ? new[] { "R", "G", "B", "A" } : new[] { "X", "Y", "Z", "W" };

    private static int Required(IMethodSymbol m)
    {
        // Strips optional parameters from the end only: (a, b = 1, c = 2) needs 1 argument.
        int required = m.Parameters.Length;
        while (required > 0 && m.Parameters[required - 1].IsOptional) required--;
        return required;
    }

    /// <summary>
    /// The overload that takes the FFI path, or null. It must be the only overload that could accept the same
    /// argument values at any of its argument counts, so that the generic path would have chosen it too.
    /// </summary>
    public static IMethodSymbol? Candidate(List<IMethodSymbol> overloads, bool isStruct)
    {
        IMethodSymbol? chosen = null;
        // Takes the first overload in list order that qualifies; later ones are then only checked
        // for clashes with it.
        foreach (var m in overloads)
        {
            if (!m.IsStatic && isStruct) continue;
            if (m.Parameters.Length > MaxParameters || ResultCode(m) is null) continue;
            if (m.Parameters.Any(p => p.RefKind != RefKind.None || p.IsParams || ParameterCode(p.Type) is null)) continue;
            chosen = m;
            break;
        }
        if (chosen is null) return null;
        // The chosen overload accepts lo to hi arguments. With lo 1 and hi 2, an overload needing
        // 3 gives a loop from 3 to 2, which never runs, so the two cannot clash.
        int lo = Required(chosen), hi = chosen.Parameters.Length;
        foreach (var other in overloads)
        {
            if (ReferenceEquals(other, chosen)) continue;
            if (other.IsStatic != chosen.IsStatic) return null;
            int olo = 0;
            while (olo < other.Parameters.Length && !other.Parameters[olo].IsOptional && !other.Parameters[olo].IsParams) olo++;
            // A params array has no upper limit; adding 64 puts ohi above hi, which is at most
            // MaxParameters, so the loop is bounded by hi.
            int ohi = other.Parameters.Length + (other.Parameters.Any(p => p.IsParams) ? 64 : 0);
            for (int k = System.Math.Max(lo, olo); k <= System.Math.Min(hi, ohi); k++)
                if (!Distinct(chosen, other, k)) return null;
        }
        return chosen;
    }

    // True when at k arguments some position takes a value the fast overload accepts and the other surely refuses.
    private static bool Distinct(IMethodSymbol fast, IMethodSymbol other, int k)
    {
        // With k = 0 there is no position to tell the two apart, so two overloads callable without
        // arguments always count as clashing.
        for (int i = 0; i < k; i++)
        {
            // Arguments past the last parameter go to its params array.
            int at = System.Math.Min(i, other.Parameters.Length - 1);
            if (at < 0 || (at < i && !other.Parameters[at].IsParams)) return false;
            var p = other.Parameters[at];
            if (p.RefKind == RefKind.Out) return false;
            // One refusing position is enough. For a params array the element type is tested,
            // since each extra argument becomes one element.
            if (Refuses(p.IsParams && p.Type is IArrayTypeSymbol a ? a.ElementType : p.Type, ParameterCode(fast.Parameters[i].Type)!.Value)) return true;
        }
        return false;
    }

    // Whether a parameter of type t certainly refuses every Lua value of the kind the letter accepts.
    private static bool Refuses(ITypeSymbol t, char code)
    {
        bool number = t.SpecialType is SpecialType.System_Double or SpecialType.System_Single or SpecialType.System_Int32
            or SpecialType.System_Int64 or SpecialType.System_Int16 or SpecialType.System_UInt16 or SpecialType.System_UInt32
            or SpecialType.System_UInt64 or SpecialType.System_Byte or SpecialType.System_SByte or SpecialType.System_Decimal
            or SpecialType.System_Char || t.TypeKind == TypeKind.Enum;
        bool boolean = t.SpecialType == SpecialType.System_Boolean;
        bool vector = VectorCode(t) is not null;
        // A class or interface reached only as a host object (userdata), not as a table, number or string.
        bool objectOnly = t.TypeKind is TypeKind.Class or TypeKind.Interface && t.SpecialType is not (SpecialType.System_Object or SpecialType.System_String)
            && t is not IArrayTypeSymbol && t.TypeKind != TypeKind.Delegate
            && !t.AllInterfaces.Any(i => i.ToDisplayString() == "System.Collections.IEnumerable")
            && t.ToDisplayString() is not ("Engine.Lua.LuaTable" or "Engine.Lua.LuaFunction" or "System.Type" or "System.Collections.IEnumerable");
        // Any doubt yields false, which makes Candidate give up rather than pick a wrong overload.
        // A string parameter is not said to refuse a number, so f(float) beside f(string) clashes,
        // while f(float) beside f(bool) does not. Vectors are not told apart from one another
        // either.
        return code switch
        {
            'f' or 'i' => boolean || vector || objectOnly,
            'b' => number || vector || objectOnly || t.SpecialType == SpecialType.System_String,
            _ => number || boolean || objectOnly || t.SpecialType == SpecialType.System_String,
        };
    }

    /// <summary>Writes FM_name into <paramref name="body"/> and its registration into <paramref name="register"/>.</summary>
    public static void Write(StringBuilder body, StringBuilder register, string attr, string typeName, string name, IMethodSymbol m)
    {
        // For an instance method (float, Vector2, bool = true) returning float, the signature text
        // is f2b|2|f| and the native parameters are sid, id, p0, p1_0, p1_1, p2, k, r. A static
        // one drops sid and id and ends in s.
        var sig = new StringBuilder();
        var cparams = new List<string>();
        if (!m.IsStatic) { cparams.Add("int sid"); cparams.Add("int id"); }
        var convert = new StringBuilder();
        var args = new List<string>();
        for (int i = 0; i < m.Parameters.Length; i++)
        {
            var p = m.Parameters[i];
            char code = ParameterCode(p.Type)!.Value;
            sig.Append(code);
            string t = TypeMap.Name(p.Type);
            switch (code)
            {
                case 'f':
                    cparams.Add("double p" + i);
                    args.Add($"({t})p{i}");
                    break;
                case 'i':
                    cparams.Add("double p" + i);
                    // These checks are emitted ahead of the switch, so they run for every integer
                    // parameter, even one beyond the k arguments in use.
                    convert.Append("            if (!").Append(Stack).Append(".TryFastInteger<").Append(t).Append(">(p").Append(i).Append(", out ").Append(t).Append(" a").Append(i).AppendLine(")) return 2;");
                    args.Add("a" + i);
                    break;
                case 'b':
                    // Passed as a byte because bool is not blittable and cannot appear in an
                    // unmanaged entry's signature.
                    cparams.Add("byte p" + i);
                    args.Add($"p{i} != 0");
                    break;
                default:
                    int n = Floats(code);
                    var comps = Enumerable.Range(0, n).Select(j => $"p{i}_{j}").ToList();
                    cparams.AddRange(comps.Select(c => "float " + c));
                    args.Add($"new {t}({string.Join(", ", comps)})");
                    break;
            }
        }
        // k is the number of arguments the script gave; it selects the case in the generated
        // switch.
        cparams.Add("int k");
        char result = ResultCode(m)!.Value;
        // Results are written through a pointer because the return value is the status. Numbers
        // and booleans use one double; a vector needs room for Floats(result) floats; void gets no
        // pointer.
        if (result is 'f' or 'b') cparams.Add("double* r");
        else if (result != 'v') cparams.Add("float* o");
        int required = Required(m);
        sig.Append('|').Append(required).Append('|').Append(result).Append('|').Append(m.IsStatic ? "s" : "");

        body.Append("    ").AppendLine(attr);
        body.Append("    private static int FM_").Append(name).Append('(').Append(string.Join(", ", cparams)).AppendLine(")");
        body.AppendLine("    {");
        // Set before the try and cleared in the finally, so every exit, including the early return
        // 2, leaves the flag false.
        body.Append("        ").Append(Stack).AppendLine(".InFastAccessor = true;");
        body.AppendLine("        try");
        body.AppendLine("        {");
        if (!m.IsStatic)
            body.Append("            if (!").Append(Stack).Append(".TryFastSelf<").Append(typeName).AppendLine(">(sid, id, out var self)) return 2;");
        body.Append(convert);
        body.AppendLine("            switch (k)");
        body.AppendLine("            {");
        string target = m.IsStatic ? typeName : "self";
        // One case per accepted count: 3 parameters with 1 required give cases 3, 2 and 1. Each
        // passes only its first k arguments, so the C# compiler fills in the declared defaults.
        for (int k = m.Parameters.Length; k >= required; k--)
        {
            // The @ lets a method whose name is a C# keyword compile.
            var call = target + ".@" + m.Name + "(" + string.Join(", ", args.Take(k)) + ")";
            body.Append("                case ").Append(k).AppendLine(":");
            body.AppendLine("                {");
            switch (result)
            {
                case 'v':
                    body.Append("                    ").Append(call).AppendLine(";");
                    break;
                case 'f':
                    body.Append("                    *r = (double)").Append(call).AppendLine(";");
                    break;
                case 'b':
                    body.Append("                    *r = ").Append(call).AppendLine(" ? 1 : 0;");
                    break;
                default:
                    // Kept in a local so that the method runs once, not once per component.
                    body.Append("                    var v = ").Append(call).AppendLine(";");
                    var f = Fields(result);
                    for (int j = 0; j < Floats(result); j++) body.Append("                    o[").Append(j).Append("] = v.").Append(f[j]).AppendLine(";");
                    break;
            }
            body.AppendLine("                    return 0;");
            body.AppendLine("                }");
        }
        // A count outside required to the parameter total returns 2 without calling the method.
        body.AppendLine("                default: return 2;");
        body.AppendLine("            }");
        body.AppendLine("        }");
        // An exception must not escape into native code, so it is turned into a status here.
        body.Append("        catch (global::System.Exception e) { return ").Append(Stack).AppendLine(".FastError(e); }");
        body.Append("        finally { ").Append(Stack).AppendLine(".InFastAccessor = false; }");
        body.AppendLine("    }");
        // The function pointer type must match the FM_ signature exactly, so it is built from the
        // same list by cutting each entry at its last space: "double* r" becomes "double*". The
        // closing int is the status.
        register.Append("        r.FastMethod(\"").Append(name).Append("\", \"").Append(sig).Append("\", (void*)(delegate* unmanaged[Cdecl]<")
            .Append(string.Join(", ", cparams.Select(c => c.Substring(0, c.LastIndexOf(' '))))).Append(", int>)&FM_").Append(name).AppendLine(");");
    }
}
