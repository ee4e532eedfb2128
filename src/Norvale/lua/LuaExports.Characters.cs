using Engine.Lua;

namespace Norvale;

// Characters, their numbers and states, and the joystick's player controller.
[LuaExport(typeof(Game.Character.CharacterDataBase))]
[LuaExport(typeof(Game.Character.CharacterBehavior))]
[LuaExport(typeof(Game.Character.PlayerBehavior))]
[LuaExport(typeof(Game.Character.CharacterStateBase))]
[LuaExport(typeof(Game.Character.StateIdle))]
[LuaExport(typeof(Game.Character.PlayerIdle))]
[LuaExport(typeof(Game.Character.StateMove))]
[LuaExport(typeof(Game.Character.StateMoveFly))]
[LuaExport(typeof(Game.Character.StateMoveNav))]
[LuaExport(typeof(Game.Character.PlayerMove))]
[LuaExport(typeof(Game.Character.StateSkill))]
[LuaExport(typeof(Game.Character.StateDead))]
[LuaExport(typeof(Game.Character.StateHurt))]
[LuaExport(typeof(Game.Controller.PlayerController))]
partial class LuaBinder;
