using Engine.Core;
using Engine.Lua;

namespace Norvale;

// The bullet record's script callbacks.
[LuaDelegate(typeof(Func<CsToLuaBulletData, bool>))]
[LuaDelegate(typeof(Func<List<SceneObject>>))]
public sealed partial class DelegateRegister;
