using Engine.Device;
using Engine.UI;

namespace Norvale;

/// <summary>One authored text of a language, chosen by the <see cref="LanguageController"/> beside it.</summary>
public class LanguageText : Engine.Core.Component
{
    public SystemLanguage lang = SystemLanguage.English;
    public string content = "";

    /// <summary>Shows this content when the controller's default language is this one (an authoring aid).</summary>
    public void UpdateText()
    {
        var text = GetComponent<Text>();
        var controller = GetComponent<LanguageController>();
        if (text != null && controller != null && controller.defaultLang == lang && !string.IsNullOrEmpty(content)) text.text = content;
    }
}
