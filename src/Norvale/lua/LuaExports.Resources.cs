using Engine.Lua;

namespace Norvale;

// The resource types the scripts see, and the two loading-view widgets the start script drives.
[LuaExport(typeof(GameManager))]
[LuaExport(typeof(FileHelper), Global = true)]
[LuaExport(typeof(BinFile), Global = true)]
[LuaExport(typeof(Engine.UI.Text))]
[LuaExport(typeof(Engine.UI.Slider))]
partial class LuaBinder;
