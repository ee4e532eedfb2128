using Engine.Lua;

namespace Norvale;

// What deterministic play gives the scripts: the game's one seeded random source.
[LuaExport(typeof(GameRandom))]
partial class LuaBinder;
