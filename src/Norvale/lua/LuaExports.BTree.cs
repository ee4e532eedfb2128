using Engine.Lua;

namespace Norvale;

// Behaviour-tree tasks written in Lua and the node types their trees use.
[LuaExport(typeof(Game.BTree.LuaAction))]
[LuaExport(typeof(Game.BTree.LuaAction.ActionMethod))]
[LuaExport(typeof(Game.BTree.LuaCondition))]
[LuaExport(typeof(Game.BTree.LuaEntry))]
[LuaExport(typeof(Game.BTree.LuaBTParameter))]
[LuaExport(typeof(Game.BTree.LuaBTParameter_bool))]
[LuaExport(typeof(Game.BTree.LuaBTParameter_float))]
[LuaExport(typeof(Game.BTree.LuaBTParameter_string))]
partial class LuaBinder;
