using Engine.Lua;

namespace Norvale;

// The bridges between engine events, host services and the scripts.
[LuaExport(typeof(Host2LuaHelper))]
[LuaExport(typeof(LuaHelper))]
partial class LuaBinder;
