using Engine.Device;
using Engine.Lua;

namespace Norvale;

/// <summary>Hands language changes to a Lua function with the language code and the key.</summary>
public class LanguageLuaAdapter : LanguageAdapter
{
    private LuaFunction? handler;

    public void SetLuaHandler(LuaFunction? handler)
    {
        if (!ReferenceEquals(this.handler, handler)) this.handler?.Dispose();
        this.handler = handler;
    }

    public override void UpdateLang(SystemLanguage language)
    {
        if (LuaRef.IsAbsent(handler)) return;
        handler.Call((int)language, key);
    }

    protected override void OnDestroy()
    {
        handler?.Dispose();
        handler = null;
    }
}
