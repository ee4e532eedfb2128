using Engine.Lua;

namespace Norvale;

// Panels, their draw order and pointer input; page controllers; small widgets and tween shortcuts.
[LuaExport(typeof(PanelManager))]
[LuaExport(typeof(global::UIDepth))]
[LuaExport(typeof(global::ClosePopupOnBg))]
[LuaExport(typeof(PageCtrl))]
[LuaExport(typeof(PageController))]
[LuaExport(typeof(PageControllerGroup))]
[LuaExport(typeof(global::PageView))]
[LuaExport(typeof(CanvasGroupHelper))]
[LuaExport(typeof(MainNavAnim))]
[LuaExport(typeof(SimpleToggle))]
[LuaExport(typeof(RectSizeLimiter))]
[LuaExport(typeof(global::TweenMoveManager))]
[LuaExport(typeof(Engine.Tween.Ease))]
[LuaExport(typeof(Engine.Tween.Tween))]
[LuaExport(typeof(Engine.Tween.Sequence))]
[LuaExport(typeof(Engine.Tween.Tweens))]
partial class LuaBinder;
