using Engine.Lua;

namespace Norvale;

// Panels, their draw order and pointer input; page controllers; small widgets.
[LuaExport(typeof(PanelManager))]
[LuaExport(typeof(global::UIDepth))]
[LuaExport(typeof(global::ClosePopupOnBg))]
partial class LuaBinder;
