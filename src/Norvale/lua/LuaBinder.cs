using Engine.Lua;

namespace Norvale;

/// <summary>
/// The game's binder: <c>Bind(L)</c> (generated) registers the wrapper of every type of the export list
/// (LuaExports.cs) and the callback constructors of <see cref="DelegateRegister"/>.
/// </summary>
[LuaBinder]
public sealed partial class LuaBinder
{
    partial void RegisterCallbacks(LuaRegistrar r) => DelegateRegister.RegisterConstructors(r);
}
