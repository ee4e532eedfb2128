using Microsoft.CodeAnalysis;

namespace Norvale.Bindings.Generator;

/// <summary>
/// What the generator reports instead of silently leaving a member out: a script would otherwise find nil
/// where the host type has a member. Builds treat warnings as errors, so each one is fixed at once (bind it,
/// bridge its callback type, or mark it <c>[LuaHide]</c> when it is host-only on purpose).
/// </summary>
internal static class Diagnostics
{
    private const string Category = "Norvale.Bindings";

    public static readonly DiagnosticDescriptor MemberNotBound = new(
        "NVB001", "Exported member cannot be bound",
        "{0}.{1} is exported but cannot be bound to Lua: {2} (mark it [LuaHide] if scripts must not see it)",
        Category, DiagnosticSeverity.Warning, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor CallbackNotBridged = new(
        "NVB002", "Exported member takes a callback type with no Lua factory",
        "{0}.{1} takes the callback type {2}, which no callback register bridges: add [LuaDelegate(typeof({2}))] to a [LuaDelegateRegister] class",
        Category, DiagnosticSeverity.Warning, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor CallbackNotBridgeable = new(
        "NVB003", "Callback type cannot be bridged",
        "The callback type {0} cannot be bridged to Lua: {1}",
        Category, DiagnosticSeverity.Warning, isEnabledByDefault: true);
}
