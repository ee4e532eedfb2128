using Engine.Lua;

namespace Norvale;

// The application core's types the scripts see.
[LuaExport(typeof(AppConst))]
[LuaExport(typeof(Main))]
[LuaExport(typeof(NotiConst))]
[LuaExport(typeof(View))]
[LuaExport(typeof(Base))]
[LuaExport(typeof(Manager))]
[LuaExport(typeof(CryptoPrefs))]
[LuaExport(typeof(TimeCostReport))]
[LuaExport(typeof(TimeRecord))]
[LuaExport(typeof(BatteryLevel))]
[LuaExport(typeof(SkadaLogger))]
[LuaExport(typeof(PluginGameConfig))]
[LuaExport(typeof(MapResourceReferences))]
partial class LuaBinder;
