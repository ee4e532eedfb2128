using Engine.Lua;

namespace Norvale;

[LuaExport(typeof(LuaToCsUtil))]
partial class LuaBinder;
