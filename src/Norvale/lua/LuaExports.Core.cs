using Engine.Lua;

namespace Norvale;

// The application core's types the scripts see; those scripts address without a namespace are global too.
[LuaExport(typeof(AppConst))]
[LuaExport(typeof(Main))]
[LuaExport(typeof(NotiConst), Global = true)]
[LuaExport(typeof(View), Global = true)]
[LuaExport(typeof(Base), Global = true)]
[LuaExport(typeof(Manager), Global = true)]
[LuaExport(typeof(CryptoPrefs), Global = true)]
[LuaExport(typeof(TimeCostReport), Global = true)]
[LuaExport(typeof(TimeRecord), Global = true)]
[LuaExport(typeof(BatteryLevel), Global = true)]
[LuaExport(typeof(SkadaLogger))]
[LuaExport(typeof(PluginGameConfig))]
[LuaExport(typeof(MapResourceReferences))]
partial class LuaBinder;
