using Engine.Lua;

namespace Norvale;

[LuaDelegate(typeof(Game.Input.GameInput.Input))]
public sealed partial class DelegateRegister;
