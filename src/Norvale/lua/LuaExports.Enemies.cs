using Engine.Lua;

namespace Norvale;

// Enemies, their wave-keeping controller and the native behaviour-tree tasks their trees use.
[LuaExport(typeof(Game.Enemy.EnemyBehavior))]
[LuaExport(typeof(Game.Enemy.EnemyNav))]
[LuaExport(typeof(Game.Enemy.EnemyFly))]
[LuaExport(typeof(Game.Enemy.EnemyDataBase))]
[LuaExport(typeof(Game.Enemy.TaskMove))]
[LuaExport(typeof(Game.Enemy.TaskSkill))]
[LuaExport(typeof(Game.Ememy.TaskMoveTowards))]
[LuaExport(typeof(Game.Controller.EnemyController))]
partial class LuaBinder;
