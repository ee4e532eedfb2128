/*
 * Turns Roslyn type symbols into fragments of C# source that move values between a Lua stack and
 * host code. Supported and SupportedParameter decide whether a type can cross at all; for one that
 * can, Try gives the condition that reads an argument into a new variable, Arg the expression that
 * passes this variable on, and Push the statement for the opposite direction. Try and Push are
 * ordered chains in which the first match wins, with catch-alls last, so a special case must stand
 * above the general one that would also accept it. The emitted text expects a variable named L in
 * scope.
 */
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Norvale.Bindings.Generator;

/// <summary>How one host type crosses the boundary: the test-and-convert expression and the push statement.</summary>
internal static class TypeMap
{
    /// <summary>
    /// Gives names that compile in any namespace: "global::" in front, keywords such as int for the
    /// special types, and @ before identifiers that are C# keywords. Nullable reference marks are
    /// not among the options, so type arguments print without them.
    /// </summary>
    public static readonly SymbolDisplayFormat Format = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

    public static string Name(ITypeSymbol t) => t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(Format);

    /// <summary>The full type name as scripts and error texts see it ("Engine.Core.SceneObject").</summary>
    public static string FullName(INamedTypeSymbol t)
    {
        // The walk goes from the type outwards, so each container is inserted at the front: Inner
        // nested in Outer in namespace A.B gives "A.B.Outer.Inner". Type arguments are not part of
        // the name.
        var parts = new System.Collections.Generic.List<string>();
        for (INamedTypeSymbol? c = t; c != null; c = c.ContainingType) parts.Insert(0, c.Name);
        var ns = t.ContainingNamespace;
        return ns == null || ns.IsGlobalNamespace ? string.Join(".", parts) : ns.ToDisplayString() + "." + string.Join(".", parts);
    }

    /// <summary>
    /// Char is left out on purpose of the callers: Try reads it through a ushort, while Push and
    /// Describe add it to their own conditions.
    /// </summary>
    private static bool IsNumeric(ITypeSymbol t) => t.SpecialType is SpecialType.System_Double or SpecialType.System_Single
        or SpecialType.System_Int32 or SpecialType.System_Int64 or SpecialType.System_Int16 or SpecialType.System_UInt16
        or SpecialType.System_UInt32 or SpecialType.System_UInt64 or SpecialType.System_Byte or SpecialType.System_SByte
        or SpecialType.System_Decimal;

    /// <summary>
    /// The result is used as a method suffix, so "Vector3" leads to TryVector3 and PushVector3; a
    /// new entry here needs both methods on LuaStack.
    /// </summary>
    private static string? Vector(ITypeSymbol t)
    {
        var n = t.ToDisplayString();
        return n switch
        {
            "System.Numerics.Vector2" => "Vector2",
            "System.Numerics.Vector3" => "Vector3",
            "System.Numerics.Vector4" => "Vector4",
            "System.Numerics.Quaternion" => "Quaternion",
            "Engine.Math.Color" => "Color",
            _ => null,
        };
    }

    /// <summary>
    /// The comparison is with the definition as displayed, so the name must spell the declared type
    /// parameters, as in "Dictionary&lt;TKey, TValue&gt;" with the space after the comma. On false,
    /// args is the default value and its Items is null; read it only after true.
    /// </summary>
    private static bool IsGeneric(ITypeSymbol t, string name, out ImmutableArrayOf args)
    {
        args = default;
        if (t is INamedTypeSymbol { IsGenericType: true } n && n.ConstructedFrom.ToDisplayString() == name)
        {
            args = new ImmutableArrayOf(n.TypeArguments.ToArray());
            return true;
        }
        return false;
    }

    internal readonly struct ImmutableArrayOf
    {
        public ImmutableArrayOf(ITypeSymbol[] items) { Items = items; }
        public ITypeSymbol[] Items { get; }
    }

    /// <summary>False for types no script can pass or receive (pointers, by-ref-likes, open generics).</summary>
    public static bool Supported(ITypeSymbol t)
    {
        // These are not named types, so they have to be refused before the checks below, which
        // look only at arrays, named types and special types.
        if (t is IPointerTypeSymbol or IFunctionPointerTypeSymbol or ITypeParameterSymbol or IDynamicTypeSymbol) return false;
        if (t.IsRefLikeType) return false;
        // Only one-dimensional arrays pass, judged by their element: int[][] is accepted through
        // recursion, int[,] is not.
        if (t is IArrayTypeSymbol a) return a.Rank == 1 && Supported(a.ElementType);
        if (t is INamedTypeSymbol n)
        {
            if (n.IsUnboundGenericType) return false;
            if (n.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
            {
                // Nullable is decided here by its inner type alone. A char? is refused although a
                // plain char is accepted, because only the plain char has the ushort variable and
                // the cast back in Arg.
                var inner = n.TypeArguments[0];
                return inner.SpecialType != SpecialType.System_Char && Supported(inner);
            }
            // The check recurses through type arguments, so Dictionary<string, List<char?>> is
            // refused because of its innermost argument.
            if (n.TypeArguments.Any(x => !Supported(x))) return false;
        }
        return t.SpecialType != SpecialType.System_IntPtr && t.SpecialType != SpecialType.System_UIntPtr;
    }

    /// <summary>byte[] or a read-only span of bytes: parameters that a Lua string also fits.</summary>
    public static bool IsBytes(ITypeSymbol t) =>
        t is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte } || ReadOnlySpanOf(t)?.SpecialType == SpecialType.System_Byte;

    /// <summary>Nullable&lt;T&gt; of a supported T: nil crosses as null.</summary>
    private static ITypeSymbol? NullableOf(ITypeSymbol t) =>
        t is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } n ? n.TypeArguments[0] : null;

    /// <summary>ReadOnlySpan&lt;T&gt;: an argument is read like T[] (an array converts to the span).</summary>
    private static ITypeSymbol? ReadOnlySpanOf(ITypeSymbol t) =>
        t is INamedTypeSymbol { IsGenericType: true } n && n.ConstructedFrom.ToDisplayString() == "System.ReadOnlySpan<T>" ? n.TypeArguments[0] : null;

    /// <summary>Like <see cref="Supported"/>, for a parameter (which may also be a read-only span of a supported type).</summary>
    public static bool SupportedParameter(ITypeSymbol t)
    {
        // Supported refuses every by-ref-like type, so the span has to be unwrapped first and its
        // element judged instead. Nullable elements are excluded for spans only: int?[] passes,
        // ReadOnlySpan<int?> does not.
        var e = ReadOnlySpanOf(t);
        return e != null ? Supported(e) && !(e is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T }) : Supported(t);
    }

    /// <summary>An expression that tests argument <paramref name="index"/> and, when it fits, converts it into <paramref name="var"/>.</summary>
    /// <param name="text">A string parameter takes only UTF-8 text (a byte-array overload beside it takes the rest).</param>
    public static string Try(ITypeSymbol t, string index, string var, bool text = false)
    {
        // For an int with index "2" and var "a" the result is
        // "global::Engine.Lua.LuaStack.TryNumber<int>(L, 2, out int a)". The out declaration
        // brings the variable into the generated code, where Arg refers to it by the same name.
        var name = Name(t);
        var span = ReadOnlySpanOf(t);
        // The variable is declared as an array, not a span; the implicit conversion happens where
        // it is passed to a span parameter.
        if (span != null)
        {
            if (span.SpecialType == SpecialType.System_Byte) return $"global::Engine.Lua.LuaStack.TryBytes(L, {index}, out byte[] {var})";
            return $"global::Engine.Lua.LuaStack.TryArray<{Name(span)}>(L, {index}, out {Name(span)}[] {var})";
        }
        var nullable = NullableOf(t);
        if (nullable != null) return $"global::Engine.Lua.LuaStack.TryNullable<{Name(nullable)}>(L, {index}, out {name} {var})";
        if (t.ToDisplayString() == "System.Type") return $"global::Engine.Lua.LuaStack.TryType(L, {index}, out global::System.Type {var})";
        if (t.SpecialType == SpecialType.System_Boolean) return $"global::Engine.Lua.LuaStack.TryBoolean(L, {index}, out bool {var})";
        if (IsNumeric(t)) return $"global::Engine.Lua.LuaStack.TryNumber<{name}>(L, {index}, out {name} {var})";
        // The variable gets the suffix _c and type ushort, so only Arg's "(char)a_c" yields the
        // value for a char parameter. The suffix must stay the same in both methods.
        if (t.SpecialType == SpecialType.System_Char) return $"global::Engine.Lua.LuaStack.TryNumber<ushort>(L, {index}, out ushort {var}_c)";
        if (t.SpecialType == SpecialType.System_String)
            return text ? $"global::Engine.Lua.LuaStack.TryText(L, {index}, out string {var})" : $"global::Engine.Lua.LuaStack.TryString(L, {index}, out string {var})";
        if (t.SpecialType == SpecialType.System_Object) return $"global::Engine.Lua.LuaStack.TryAny(L, {index}, out object {var})";
        if (t is IArrayTypeSymbol arr)
        {
            if (arr.ElementType.SpecialType == SpecialType.System_Byte) return $"global::Engine.Lua.LuaStack.TryBytes(L, {index}, out byte[] {var})";
            return $"global::Engine.Lua.LuaStack.TryArray<{Name(arr.ElementType)}>(L, {index}, out {name} {var})";
        }
        var v = Vector(t);
        if (v != null) return $"global::Engine.Lua.LuaStack.Try{v}(L, {index}, out {name} {var})";
        if (t.TypeKind == TypeKind.Enum) return $"global::Engine.Lua.LuaStack.TryEnum<{name}>(L, {index}, out {name} {var})";
        // A reference type marked nullable displays with a trailing "?", so the mark is removed to
        // let LuaTable? match the plain name.
        var d = t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString();
        if (d == "Engine.Lua.LuaFunction") return $"global::Engine.Lua.LuaStack.TryFunction(L, {index}, out {name} {var})";
        if (d == "Engine.Lua.LuaTable") return $"global::Engine.Lua.LuaStack.TryTable(L, {index}, out {name} {var})";
        if (t.TypeKind == TypeKind.Delegate) return $"global::Engine.Lua.LuaStack.TryDelegate<{name}>(L, {index}, out {name} {var})";
        if (IsGeneric(t, "System.Collections.Generic.List<T>", out var la)) return $"global::Engine.Lua.LuaStack.TryList<{Name(la.Items[0])}>(L, {index}, out {name} {var})";
        if (IsGeneric(t, "System.Collections.Generic.Dictionary<TKey, TValue>", out var da))
            return $"global::Engine.Lua.LuaStack.TryDictionary<{Name(da.Items[0])}, {Name(da.Items[1])}>(L, {index}, out {name} {var})";
        // Structs reach this point only when no case above took them; nullables, numbers, vectors
        // and enums are value types too and would be caught here if it stood higher.
        if (t.IsValueType) return $"global::Engine.Lua.LuaStack.TryValue<{name}>(L, {index}, out {name} {var})";
        return $"global::Engine.Lua.LuaStack.TryObject<{name}>(L, {index}, out {name} {var})";
    }

    /// <summary>The argument expression for a converted variable (chars cross as numbers).</summary>
    public static string Arg(ITypeSymbol t, string var) => t.SpecialType == SpecialType.System_Char ? $"(char){var}_c" : var;

    /// <summary>
    /// A statement pushing <paramref name="expr"/> of type <paramref name="t"/>; a <paramref name="live"/>
    /// dictionary goes over as a proxy of the host's own table rather than a copy.
    /// </summary>
    public static string Push(ITypeSymbol t, string expr, bool live = false)
    {
        // The live flag matters only for Dictionary itself. Other types, IReadOnlyDictionary
        // included, ignore it and take their usual branch below.
        if (live && IsGeneric(t, "System.Collections.Generic.Dictionary<TKey, TValue>", out var live2))
            return $"global::Engine.Lua.LuaStack.PushLiveDictionary<{Name(live2.Items[0])}, {Name(live2.Items[1])}>(L, {expr});";
        var nullable = NullableOf(t);
        if (nullable != null) return $"global::Engine.Lua.LuaStack.PushNullable<{Name(nullable)}>(L, {expr});";
        if (t.SpecialType == SpecialType.System_Boolean) return $"global::Engine.Lua.LuaStack.PushBoolean(L, {expr});";
        // The explicit cast is needed for decimal, which has no implicit conversion to double. A
        // char goes over as its code, 'A' as 65, matching the ushort that Try reads.
        if (IsNumeric(t) || t.SpecialType == SpecialType.System_Char) return $"global::Engine.Lua.LuaStack.PushNumber(L, (double){expr});";
        if (t.SpecialType == SpecialType.System_String) return $"global::Engine.Lua.LuaStack.PushString(L, {expr});";
        if (t.SpecialType == SpecialType.System_Object) return $"global::Engine.Lua.LuaStack.PushAny(L, {expr});";
        if (t is IArrayTypeSymbol arr)
        {
            if (arr.ElementType.SpecialType == SpecialType.System_Byte) return $"global::Engine.Lua.LuaStack.PushBytesOrNil(L, {expr});";
            return $"global::Engine.Lua.LuaStack.PushArray<{Name(arr.ElementType)}>(L, {expr});";
        }
        var v = Vector(t);
        if (v != null) return $"global::Engine.Lua.LuaStack.Push{v}(L, {expr});";
        if (t.TypeKind == TypeKind.Enum) return $"global::Engine.Lua.LuaStack.PushEnum<{Name(t)}>(L, {expr});";
        var d = t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString();
        if (d is "Engine.Lua.LuaFunction" or "Engine.Lua.LuaTable") return $"global::Engine.Lua.LuaStack.PushAny(L, {expr});";
        // If the first test fails, the second one fills la again, so la holds the arguments of
        // whichever matched. The read-only interfaces are recognised only when pushing; as
        // parameters they fall through to TryObject.
        if (IsGeneric(t, "System.Collections.Generic.List<T>", out var la) || IsGeneric(t, "System.Collections.Generic.IReadOnlyList<T>", out la))
            return $"global::Engine.Lua.LuaStack.PushList<{Name(la.Items[0])}>(L, {expr});";
        if (IsGeneric(t, "System.Collections.Generic.Dictionary<TKey, TValue>", out var da) || IsGeneric(t, "System.Collections.Generic.IReadOnlyDictionary<TKey, TValue>", out da))
            return $"global::Engine.Lua.LuaStack.PushDictionary<{Name(da.Items[0])}, {Name(da.Items[1])}>(L, {expr});";
        // Takes whatever is left, including structs, delegates and System.Type, which have their
        // own cases in Try but none here.
        return $"global::Engine.Lua.LuaStack.PushObject(L, {expr});";
    }

    /// <summary>A short name for error texts ("number", "Vector3", "SceneObject").</summary>
    public static string Describe(ITypeSymbol t)
    {
        // Nullable is unwrapped first, so int? reads "number" like int. Arrays need their own case
        // because their symbol has an empty Name, and a generic type loses its arguments:
        // List<int> reads "List".
        var nullable = NullableOf(t);
        if (nullable != null) return Describe(nullable);
        if (t.SpecialType == SpecialType.System_Boolean) return "boolean";
        if (IsNumeric(t) || t.SpecialType == SpecialType.System_Char || t.TypeKind == TypeKind.Enum) return "number";
        if (t.SpecialType == SpecialType.System_String) return "string";
        if (t is IArrayTypeSymbol) return "table";
        return t.Name;
    }
}
