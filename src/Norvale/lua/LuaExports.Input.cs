using Engine.Lua;

namespace Norvale;

// The joystick adapter the scripts bind their handler to.
[LuaExport(typeof(Game.Input.GameInput))]
partial class LuaBinder;
