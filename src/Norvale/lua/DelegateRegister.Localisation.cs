using Engine.Lua;

namespace Norvale;

[LuaDelegate(typeof(LanguageManager.OnLanguageChange))]
public sealed partial class DelegateRegister;
