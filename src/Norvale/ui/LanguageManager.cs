using Engine.Device;
using Engine.Rendering;

namespace Norvale;

/// <summary>
/// The process-wide localisation tables (key → text, key → sprite) that the scripts fill, the current
/// language, and the change event the localisation components listen to.
/// </summary>
public class LanguageManager
{
    public delegate void OnLanguageChange(SystemLanguage language);

    private static LanguageManager? s_inst;

    public Dictionary<string, Sprite> spriteDict = new();
    public Dictionary<string, string> textDict = new();
    private SystemLanguage _language = SystemLanguage.Unknown;

    public event OnLanguageChange? OnLanguageChangeEvent;

    public static LanguageManager Inst => s_inst ??= new LanguageManager();

    public SystemLanguage language => _language;

    /// <summary>Empties the text table and hands it over for filling (live in Lua: <c>t.key = text</c> fills it).</summary>
    [Engine.Lua.LuaLive]
    public Dictionary<string, string> GetTextFilter()
    {
        textDict.Clear();
        return textDict;
    }

    /// <summary>Empties the sprite table and hands it over for filling, live as <see cref="GetTextFilter"/>.</summary>
    [Engine.Lua.LuaLive]
    public Dictionary<string, Sprite> GetSpriteFilter()
    {
        spriteDict.Clear();
        return spriteDict;
    }

    public void SetLanguageWithFillCompleted(SystemLanguage lang)
    {
        _language = lang;
        OnLanguageChangeEvent?.Invoke(lang);
    }

    public void ResetLanguage(SystemLanguage lang) => ResetLanguage(lang, null, null);

    public void ResetLanguage(SystemLanguage lang, Dictionary<string, string>? textDict) => ResetLanguage(lang, textDict, null);

    public void ResetLanguage(SystemLanguage lang, Dictionary<string, string>? textDict, Dictionary<string, Sprite>? spriteDict)
    {
        this.textDict.Clear();
        this.spriteDict.Clear();
        if (textDict is not null) this.textDict = new Dictionary<string, string>(textDict);
        if (spriteDict is not null) this.spriteDict = new Dictionary<string, Sprite>(spriteDict);
        SetLanguageWithFillCompleted(lang);
    }

    public string? GetText(string name) => textDict.TryGetValue(name, out var text) ? text : null;

    public Sprite? GetSprite(string name) => spriteDict.TryGetValue(name, out var sprite) ? sprite : null;

    /// <summary>A fresh instance (a new run in the same process; tests).</summary>
    internal static void Reset() => s_inst = null;
}
