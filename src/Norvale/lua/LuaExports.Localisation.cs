using Engine.Lua;

namespace Norvale;

// Localisation: the tables and the adapters the scripts drive.
[LuaExport(typeof(LanguageManager))]
[LuaExport(typeof(LanguageAdapter))]
[LuaExport(typeof(LanguageTextAdapter))]
[LuaExport(typeof(LanguageImageAdapter))]
[LuaExport(typeof(LanguageLuaAdapter))]
partial class LuaBinder;
