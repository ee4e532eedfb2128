using Engine.Lua;

namespace Norvale;

// The movement helpers the scripts drive.
[LuaExport(typeof(GameChooseRotation))]
[LuaExport(typeof(AniEventHandler))]
partial class LuaBinder;
