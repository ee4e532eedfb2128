using Engine.Device;
using Engine.UI;

namespace Norvale;

/// <summary>Localises the first screen before any script runs: the entry of the device's language, else the first.</summary>
public class AppEnterMultiLang : Engine.Core.Component
{
    public MultiLangText[]? multiTexts;
    private Text? _text;

    protected override void Start()
    {
        if (multiTexts is not { Length: > 0 }) return;
        _text = GetComponent<Text>();
        if (_text == null) return;
        var match = multiTexts.FirstOrDefault(m => m.lang == Application.SystemLanguage) ?? multiTexts[0];
        _text.text = match.text;
    }
}
