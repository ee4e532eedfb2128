using Engine.Lua;

namespace Norvale;

// The resource types the scripts see, and the two loading-view widgets the start script drives.
[LuaExport(typeof(GameManager))]
[LuaExport(typeof(FileHelper))]
[LuaExport(typeof(BinFile))]
[LuaExport(typeof(Engine.UI.Text))]
[LuaExport(typeof(Engine.UI.Slider))]
partial class LuaBinder;
