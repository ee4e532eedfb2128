using Engine.Core;
using Engine.Lua;

namespace Norvale;

// The export list: every host type the scripts see. Types join here as they are built.
[LuaExport(typeof(EngineObject))]
[LuaExport(typeof(SceneObject))]
[LuaExport(typeof(Transform))]
[LuaExport(typeof(Component))]
[LuaExport(typeof(Time))]
[LuaExport(typeof(Log))]
[LuaExport(typeof(LogLevel))]
[LuaExport(typeof(LayerMask))]
[LuaExport(typeof(Engine.Math.MathUtil))]
[LuaExport(typeof(LuaManager))]
[LuaExport(typeof(Util))]
partial class LuaBinder;
