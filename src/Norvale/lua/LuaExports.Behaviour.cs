using Engine.Audio;
using Engine.Lua;
using Engine.UI;
using Engine.UI.Events;

namespace Norvale;

// The behaviour component, the widgets and the UI types that screens bind.
[LuaExport(typeof(LuaBehaviour))]
[LuaExport(typeof(UIWidget))]
[LuaExport(typeof(Selectable))]
[LuaExport(typeof(Button))]
[LuaExport(typeof(Toggle))]
[LuaExport(typeof(ToggleGroup))]
[LuaExport(typeof(InputField))]
[LuaExport(typeof(Slider))]
[LuaExport(typeof(Dropdown))]
[LuaExport(typeof(ScrollRect))]
[LuaExport(typeof(Scrollbar))]
[LuaExport(typeof(Graphic))]
[LuaExport(typeof(Text))]
[LuaExport(typeof(Image))]
[LuaExport(typeof(RectTransform))]
[LuaExport(typeof(Canvas))]
[LuaExport(typeof(CanvasGroup))]
[LuaExport(typeof(UiEvent))]
[LuaExport(typeof(AudioSource))]
partial class LuaBinder;
