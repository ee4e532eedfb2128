using Engine.Lua;

namespace Norvale;

/// <summary>
/// The game's callback bridge (members generated): per callback type a factory, <c>Check_</c>T, <c>Push_</c>T
/// and a call object; <c>Register</c> fills the runtime's factory table.
/// </summary>
[LuaDelegateRegister]
[LuaDelegate(typeof(Action))]
[LuaDelegate(typeof(Action<float>))]
[LuaDelegate(typeof(Action<bool>))]
[LuaDelegate(typeof(Action<System.Numerics.Vector2>))]
[LuaDelegate(typeof(Action<string>))]
[LuaDelegate(typeof(Action<int>))]
[LuaDelegate(typeof(Predicate<int>))]
[LuaDelegate(typeof(Comparison<int>))]
[LuaDelegate(typeof(Func<int, int>))]
[LuaDelegate(typeof(Predicate<object>))]
[LuaDelegate(typeof(Action<object>))]
[LuaDelegate(typeof(Comparison<object>))]
[LuaDelegate(typeof(Action<float, bool>))]
[LuaDelegate(typeof(Action<Engine.Core.LogLevel, string>))]
public sealed partial class DelegateRegister;
