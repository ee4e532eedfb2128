using Engine.Lua;

namespace Norvale;

// Panels, their draw order and pointer input; page controllers; small widgets.
[LuaExport(typeof(PanelManager))]
[LuaExport(typeof(global::UIDepth))]
[LuaExport(typeof(global::ClosePopupOnBg))]
[LuaExport(typeof(PageCtrl))]
[LuaExport(typeof(PageController))]
[LuaExport(typeof(PageControllerGroup))]
[LuaExport(typeof(global::PageView))]
partial class LuaBinder;
