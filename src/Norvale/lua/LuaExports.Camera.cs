using Engine.Lua;

namespace Norvale;

// The battle camera and its tint.
[LuaExport(typeof(Game.Camera.GameCamera))]
[LuaExport(typeof(Game.Camera.CameraPostEffect))]
[LuaExport(typeof(Game.Camera.CameraVibrationLevel))]
partial class LuaBinder;
