using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Operations;

namespace Norvale.Bindings.Generator;

/// <summary>
/// Decides whether a method surely never calls into Lua, so that scripts may call it through the FFI without
/// a [LuaFast] mark: a host method reached through an FFI call runs inside the caller's compiled trace, and a
/// call back into that Lua state from there is undefined behaviour in LuaJIT.
/// The proof walks the method's call graph in source. Everything reached must be one of: code of this
/// compilation that is walked in turn (bodies, accessors, constructors, user operators, the static
/// initialisation of every type touched), members of a short list of runtime types that never call user code
/// (arithmetic, System.Numerics, strings of plain values, exception constructors), or a member whose author
/// made that promise with [LuaFast]. Delegate and function-pointer calls, events, virtual calls whose target
/// is not known, extern methods, dynamic code, awaits, using blocks and enumerators are refused, as is any
/// other code from a referenced assembly (its body cannot be read). A graph larger than
/// <see cref="Budget"/> members is refused too: the answer must stay cheap and certain.
/// </summary>
internal sealed class LuaFreeCheck
{
    private const int Budget = 400;

    private static readonly HashSet<string> PureTypes = new HashSet<string>
    {
        "System.Math", "System.MathF", "System.Double", "System.Single", "System.Int16", "System.Int32", "System.Int64",
        "System.UInt16", "System.UInt32", "System.UInt64", "System.Byte", "System.SByte", "System.Boolean", "System.Char",
        "System.Decimal", "System.Half", "System.Nullable`1", "System.String", "System.Enum", "System.Random", "System.Array",
        "System.Span`1", "System.ReadOnlySpan`1", "System.BitConverter", "System.TimeSpan",
        "System.Numerics.Vector2", "System.Numerics.Vector3", "System.Numerics.Vector4", "System.Numerics.Quaternion",
        "System.Numerics.Matrix3x2", "System.Numerics.Matrix4x4", "System.Numerics.Plane", "System.Numerics.BitOperations",
        "System.Globalization.CultureInfo", "System.Runtime.CompilerServices.DefaultInterpolatedStringHandler",
    };

    private readonly Compilation _compilation;
    private readonly Dictionary<ISymbol, bool> _known = new Dictionary<ISymbol, bool>(SymbolEqualityComparer.Default);

    public LuaFreeCheck(Compilation compilation) => _compilation = compilation;

    /// <summary>True when <paramref name="m"/> and everything it may run are shown never to call into Lua.</summary>
    public bool NeverCallsLua(IMethodSymbol m)
    {
        m = m.OriginalDefinition;
        if (_known.TryGetValue(m, out var known)) return known;
        var walk = new Walk(this);
        bool ok = walk.Method(m) && walk.Drain();
        if (ok) foreach (var s in walk.Seen) _known[s] = true;   // all they reach was shown free as well
        else _known[m] = false;
        return ok;
    }

    private sealed class Walk
    {
        private readonly LuaFreeCheck _owner;
        private readonly Queue<IOperation> _bodies = new Queue<IOperation>();
        public readonly HashSet<ISymbol> Seen = new HashSet<ISymbol>(SymbolEqualityComparer.Default);

        public Walk(LuaFreeCheck owner) => _owner = owner;

        public bool Drain()
        {
            while (_bodies.Count > 0)
            {
                var body = _bodies.Dequeue();
                foreach (var op in body.DescendantsAndSelf())
                    if (!Operation(op)) return false;
            }
            return true;
        }

        // Queues the body of a method to call; false when it cannot be shown free.
        public bool Method(IMethodSymbol m)
        {
            m = m.PartialImplementationPart ?? m;
            m = m.OriginalDefinition;
            if (Promised(m)) return true;
            if (!IsSource(m.ContainingType))
                return Pure(m.ContainingType) || m.MethodKind == MethodKind.Constructor && m.ContainingType.SpecialType == SpecialType.System_Object
                    || (m.MethodKind == MethodKind.Constructor || m.IsStatic) && IsPlainException(m.ContainingType);   // ThrowIfNegative and kin
            if (m.IsExtern || m.IsAbstract) return false;
            if (!Seen.Add(m)) return true;
            if (Seen.Count > Budget) return false;
            if (_owner._known.TryGetValue(m, out var known) && known) return true;
            if (!TypeInit(m.ContainingType)) return false;
            if (m.MethodKind == MethodKind.Constructor && !m.IsStatic && !InstanceInit(m)) return false;
            if (m.IsImplicitlyDeclared || m.DeclaringSyntaxReferences.Length == 0)
            {
                // Implicit members: a default constructor runs its base's; auto-accessors and record members
                // the compiler writes touch fields only, except the ones that call user code.
                if (m.MethodKind == MethodKind.Constructor)
                {
                    var baseCtor = m.ContainingType.BaseType?.InstanceConstructors.FirstOrDefault(c => c.Parameters.Length == 0);
                    return baseCtor is null || m.ContainingType.BaseType!.SpecialType == SpecialType.System_Object
                        || m.ContainingType.IsValueType || Method(baseCtor);
                }
                return m.MethodKind is MethodKind.PropertyGet or MethodKind.PropertySet || m.MethodKind == MethodKind.StaticConstructor;
            }
            foreach (var r in m.DeclaringSyntaxReferences)
            {
                var node = r.GetSyntax();
                // Auto-accessors have no body: they read or write their field.
                if (node is AccessorDeclarationSyntax { Body: null, ExpressionBody: null }) continue;
                // A constructor without ": base(…)" or ": this(…)" runs its base's parameterless one first.
                if (node is ConstructorDeclarationSyntax { Initializer: null } && !m.IsStatic && m.ContainingType.BaseType is { } b
                    && b.SpecialType is not (SpecialType.System_Object or SpecialType.System_ValueType))
                {
                    var baseCtor = b.InstanceConstructors.FirstOrDefault(c => c.Parameters.Length == 0);
                    if (baseCtor is null || !Method(baseCtor)) return false;
                }
                var op = _owner._compilation.GetSemanticModel(node.SyntaxTree).GetOperation(node);
                if (op is null) return false;
                _bodies.Enqueue(op);
            }
            return true;
        }

        // A type's static initialisation runs before its first use: its static constructor and initialisers.
        private bool TypeInit(INamedTypeSymbol type)
        {
            if (!IsSource(type)) return Pure(type) || IsPlainException(type);
            if (!Seen.Add(type)) return true;   // the type itself stands for its static initialisation
            foreach (var c in type.StaticConstructors) if (!Method(c)) return false;
            return Initialisers(type, isStatic: true);
        }

        // What an instance constructor runs besides its body: the field and property initialisers of its type
        // (a constructor that calls this(…) runs them through that one, which is walked as a call).
        private bool InstanceInit(IMethodSymbol ctor) => Initialisers(ctor.ContainingType, isStatic: false);

        private bool Initialisers(INamedTypeSymbol type, bool isStatic)
        {
            foreach (var r in type.DeclaringSyntaxReferences)
            {
                if (r.GetSyntax() is not TypeDeclarationSyntax decl) continue;
                var model = _owner._compilation.GetSemanticModel(decl.SyntaxTree);
                foreach (var member in decl.Members)
                {
                    bool memberStatic = member.Modifiers.Any(t => t.Text is "static" or "const");
                    if (memberStatic != isStatic) continue;
                    IEnumerable<ExpressionSyntax> values = member switch
                    {
                        FieldDeclarationSyntax f => f.Declaration.Variables.Where(v => v.Initializer != null).Select(v => v.Initializer!.Value),
                        PropertyDeclarationSyntax p when p.Initializer != null => new[] { p.Initializer.Value },
                        _ => Enumerable.Empty<ExpressionSyntax>(),
                    };
                    foreach (var v in values)
                    {
                        var op = model.GetOperation(v);
                        if (op is null) return false;
                        _bodies.Enqueue(op);
                    }
                }
            }
            return true;
        }

        private bool Operation(IOperation op)
        {
            switch (op)
            {
                case IInvocationOperation call:
                    if (call.TargetMethod.MethodKind is MethodKind.DelegateInvoke or MethodKind.FunctionPointerSignature) return false;
                    if (call.TargetMethod.MethodKind == MethodKind.LocalFunction) return true;   // its body is part of this one
                    return Values(call.Arguments.Select(a => a.Value), call.TargetMethod)
                        && TypeArguments(call.TargetMethod)
                        && Target(call.TargetMethod, call.Instance, call.IsVirtual);
                case IObjectCreationOperation create:
                    if (create.Constructor is null) return create.Type is { IsValueType: true };
                    return Values(create.Arguments.Select(a => a.Value), create.Constructor) && Method(create.Constructor);
                case IPropertyReferenceOperation prop:
                    return Property(prop.Property, prop.Instance);
                case IFieldReferenceOperation field:
                    return field.Field.IsConst || !field.Field.IsStatic || TypeInit(field.Field.ContainingType);
                case IBinaryOperation b:
                    if (b.OperatorMethod != null) return Method(b.OperatorMethod);
                    // string + value calls the value's ToString.
                    return b.Type?.SpecialType != SpecialType.System_String || (Plain(Unconverted(b.LeftOperand).Type) && Plain(Unconverted(b.RightOperand).Type));
                case IUnaryOperation u:
                    return u.OperatorMethod is null || Method(u.OperatorMethod);
                case IConversionOperation c:
                    return c.OperatorMethod is null || Method(c.OperatorMethod);
                case ICompoundAssignmentOperation ca:
                    return (ca.OperatorMethod is null || Method(ca.OperatorMethod))
                        && (ca.Type?.SpecialType != SpecialType.System_String || Plain(Unconverted(ca.Value).Type));
                case IIncrementOrDecrementOperation inc:
                    return inc.OperatorMethod is null || Method(inc.OperatorMethod);
                case IInterpolationOperation part:
                    return Plain(Unconverted(part.Expression).Type);
                case IForEachLoopOperation loop:
                    var t = Unconverted(loop.Collection).Type;
                    return t is IArrayTypeSymbol || t?.SpecialType == SpecialType.System_String
                        || t is INamedTypeSymbol { IsRefLikeType: true } span && Pure(span);
                case IRecursivePatternOperation pattern:
                    return pattern.DeconstructSymbol is not IMethodSymbol d || Method(d);
                case ICollectionExpressionOperation collection:
                    return collection.Type is IArrayTypeSymbol;
                case IEventReferenceOperation:
                case IEventAssignmentOperation:
                case IFunctionPointerInvocationOperation:
                case IDynamicInvocationOperation:
                case IDynamicMemberReferenceOperation:
                case IDynamicObjectCreationOperation:
                case IDynamicIndexerAccessOperation:
                case ITypeParameterObjectCreationOperation:
                case IAwaitOperation:
                case IUsingOperation:
                case IUsingDeclarationOperation:
                case IDeconstructionAssignmentOperation:
                case IWithOperation:
                case IInvalidOperation:
                    return false;
                default:
                    return true;
            }
        }

        private bool Target(IMethodSymbol m, IOperation? instance, bool isVirtual)
        {
            if (m.IsStatic) return Method(m);
            var receiver = instance is null ? null : Unconverted(instance).Type;
            // Runtime code run on an object of an open type may call that object's overrides: user code. (The
            // listed types' constructors, run by a subclass's, call none.)
            if (!IsSource(m.ContainingType) && !Promised(m) && m.MethodKind != MethodKind.Constructor && !Closed(receiver)) return false;
            if (!isVirtual) return Method(m);
            // A virtual call is known only on a receiver whose type admits no further override.
            if (receiver is not INamedTypeSymbol r || !Closed(r)) return false;
            var impl = Implementation(r, m);
            return impl != null && Method(impl);
        }

        private bool Property(IPropertySymbol p, IOperation? instance)
        {
            if (Promised(p)) return true;
            var receiver = instance is null ? null : Unconverted(instance).Type;
            if (!p.IsStatic && !IsSource(p.ContainingType) && !Closed(receiver)) return false;
            bool open = !p.IsStatic && (p.IsVirtual || p.IsAbstract || p.IsOverride || p.ContainingType.TypeKind == TypeKind.Interface);
            if (open)
            {
                if (receiver is not INamedTypeSymbol r || !Closed(r)) return false;
                if (Promised(p) || (!IsSource(r) && Pure(r))) return true;
                var impl = r.GetMembers(p.Name).OfType<IPropertySymbol>().FirstOrDefault();
                if (impl is null || impl.IsAbstract) return false;
                p = impl;
            }
            if (Promised(p)) return true;
            return (p.GetMethod is null || Method(p.GetMethod)) && (p.SetMethod is null || Method(p.SetMethod));
        }

        // The member a receiver of type r really runs for m.
        private static IMethodSymbol? Implementation(INamedTypeSymbol r, IMethodSymbol m)
        {
            if (m.ContainingType.TypeKind == TypeKind.Interface) return r.FindImplementationForInterfaceMember(m) as IMethodSymbol;
            for (var t = r; t != null; t = t.BaseType)
                foreach (var c in t.GetMembers(m.Name).OfType<IMethodSymbol>())
                    for (var o = c; o != null; o = o.OverriddenMethod)
                        if (SymbolEqualityComparer.Default.Equals(o.OriginalDefinition, m.OriginalDefinition)) return c.IsAbstract ? null : c;
            return null;
        }

        // Runtime members that take object or a type parameter may call a user type's ToString or interfaces.
        private bool Values(IEnumerable<IOperation> args, IMethodSymbol target)
        {
            if (IsSource(target.ContainingType)) return true;
            // A string handler's placeholders stand for arguments of the call it is made for, checked there.
            return args.All(a => Plain(Unconverted(a).Type) || IsRuntimeCulture(Unconverted(a))
                || a is IInterpolatedStringHandlerArgumentPlaceholderOperation);
        }

        // CultureInfo.InvariantCulture and its kin: the runtime's own objects, whatever the declared type says.
        private static bool IsRuntimeCulture(IOperation op) =>
            op is IPropertyReferenceOperation { Property: { IsStatic: true } p } && p.ContainingType.ToDisplayString() == "System.Globalization.CultureInfo";

        private bool TypeArguments(IMethodSymbol m) => IsSource(m.ContainingType) || m.TypeArguments.All(Plain);

        private bool Promised(ISymbol s) => HasFast(s) || (s.ContainingType is { } t && HasFast(t));

        private static bool HasFast(ISymbol s) => s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == FastMethodWriter.FastAttribute);

        private bool IsSource(INamedTypeSymbol? t) =>
            t != null && t.DeclaringSyntaxReferences.Length > 0 && SymbolEqualityComparer.Default.Equals(t.ContainingAssembly, _owner._compilation.Assembly);
    }

    private static IOperation Unconverted(IOperation op)
    {
        while (op is IConversionOperation { IsImplicit: true, OperatorMethod: null } c) op = c.Operand;
        return op;
    }

    private static bool Pure(INamedTypeSymbol? t) =>
        t != null && PureTypes.Contains(t.OriginalDefinition.ContainingNamespace.ToDisplayString() + "." + t.OriginalDefinition.MetadataName);

    // Exception types of the runtime: their constructors keep a message.
    private static bool IsPlainException(INamedTypeSymbol t)
    {
        if (!t.ContainingNamespace.ToDisplayString().StartsWith("System", System.StringComparison.Ordinal)) return false;
        for (var b = t; b != null; b = b.BaseType)
            if (b.ToDisplayString() == "System.Exception") return true;
        return false;
    }

    // Values whose formatting runs no user code: numbers, booleans, characters, strings, enums, vectors.
    private static bool Plain(ITypeSymbol? t)
    {
        if (t is null) return true;   // null literals, lambdas
        if (t.TypeKind == TypeKind.Enum) return true;
        if (t is INamedTypeSymbol n && n.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T) return Plain(n.TypeArguments[0]);
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: case SpecialType.System_Char: case SpecialType.System_String:
            case SpecialType.System_Byte: case SpecialType.System_SByte: case SpecialType.System_Int16: case SpecialType.System_UInt16:
            case SpecialType.System_Int32: case SpecialType.System_UInt32: case SpecialType.System_Int64: case SpecialType.System_UInt64:
            case SpecialType.System_Single: case SpecialType.System_Double: case SpecialType.System_Decimal:
            case SpecialType.System_IntPtr: case SpecialType.System_UIntPtr:
                return true;
        }
        if (t is IArrayTypeSymbol a) return a.ElementType.IsValueType && Plain(a.ElementType);
        // A class must be sealed: a subclass could override what the runtime calls on it.
        return t is INamedTypeSymbol named && (Pure(named) && Closed(named) || IsPlainException(named));
    }

    private static bool Closed(ITypeSymbol? t) => t is IArrayTypeSymbol || t is INamedTypeSymbol { IsValueType: true } or INamedTypeSymbol { IsSealed: true };
}
