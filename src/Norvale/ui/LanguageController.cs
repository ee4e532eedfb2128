using Engine.Device;
using Engine.UI;

namespace Norvale;

/// <summary>Picks, at creation, the authored <see cref="LanguageText"/> of the language recorded at start-up.</summary>
public class LanguageController : Engine.Core.Component
{
    public SystemLanguage defaultLang = SystemLanguage.Chinese;

    protected override void Awake()
    {
        var text = GetComponent<Text>();
        if (text == null) return;
        foreach (var candidate in SceneObject.GetComponents<LanguageText>())
        {
            if (candidate.lang != AppConst.EditorLanguage || string.IsNullOrEmpty(candidate.content)) continue;
            text.text = candidate.content;
            return;
        }
    }
}
