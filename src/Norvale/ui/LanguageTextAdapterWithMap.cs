using Engine.Device;

namespace Norvale;

/// <summary>A text adapter with its own texts per language, used before the scripts fill the tables.</summary>
public class LanguageTextAdapterWithMap : LanguageTextAdapter
{
    public string DefaultLanguageText = "";
    public List<SystemLanguage>? SuportLanguages = new();
    public List<string>? texts = new();

    protected override string FormatText(SystemLanguage lang)
    {
        if (SuportLanguages is null) return DefaultLanguageText;
        int i = SuportLanguages.IndexOf(lang);
        if (i < 0) return DefaultLanguageText;
        return texts is not null && i < texts.Count ? texts[i] : DefaultLanguageText;
    }
}
