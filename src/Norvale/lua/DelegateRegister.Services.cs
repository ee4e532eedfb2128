using Engine.Lua;

namespace Norvale;

// Walks of the SDK registry with a Lua function.
[LuaDelegate(typeof(Action<ISDK>))]
public sealed partial class DelegateRegister;
