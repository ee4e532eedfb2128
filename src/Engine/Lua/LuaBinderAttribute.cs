namespace Engine.Lua;

/// <summary>
/// Marks a partial class as a binder: the bindings generator gives it a <c>Bind(LuaState)</c> that registers
/// the wrapper of every type named by its <see cref="LuaExportAttribute"/>s. Hosts find binders by this mark.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LuaBinderAttribute : Attribute;

/// <summary>Names one host type whose wrapper the binder registers (the export list).</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class LuaExportAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;

    /// <summary>
    /// Also puts the class table in the global table under the type's own name (the same table as in its
    /// namespace), for types that scripts address without the namespace.
    /// </summary>
    public bool Global { get; set; }
}

/// <summary>Marks a partial class as a callback register; the generator fills it from its <see cref="LuaDelegateAttribute"/>s.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LuaDelegateRegisterAttribute : Attribute;

/// <summary>Names one callback type the register bridges (a factory, a check, a push and call objects).</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class LuaDelegateAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}

/// <summary>
/// Keeps a public member of an exported type out of its Lua wrapper on purpose (host-only API). Without it,
/// a member the generator cannot bind is reported as a build warning rather than dropped in silence.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor, Inherited = false)]
public sealed class LuaHideAttribute : Attribute;

/// <summary>
/// The dictionary a member returns is handed to scripts live (a <see cref="LiveDictionary"/>) instead of as a
/// copied table: for host tables that scripts fill, such as a language's texts.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field, Inherited = false)]
public sealed class LuaLiveAttribute : Attribute;

/// <summary>
/// Scripts call the method (or every method of the class that qualifies) through the FFI, compiled into the
/// script's own trace, instead of through a Lua C function: for methods a battle calls per object per frame.
/// Qualify: methods whose parameters are numbers, booleans and vectors (<c>Vector2/3/4</c>, <c>Quaternion</c>,
/// <c>Color</c>) and whose result is nothing, one of those or a number. Such a method must not call into Lua
/// (a callback, an event a script listens to): that call is refused with a Lua error. Other argument values
/// still go to the generic path, with its overloads and error texts.
/// A static method of the binder's own compilation needs no mark: the generator takes the FFI path for it
/// when it can show, from the source, that nothing the method runs reaches Lua. The mark is for instance
/// methods and for code of another assembly, whose bodies the generator cannot read; it is also the promise
/// that generator relies on when such a method is called by one it checks.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Class, Inherited = false)]
public sealed class LuaFastAttribute : Attribute;
