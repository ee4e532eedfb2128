/*
 * Swaps the font, and optionally the fitting settings, of the Text beside it according to the
 * language. Awake remembers the authored font, Start applies the current language once, and while
 * enabled the component follows the LanguageManager's change event through Apply.
 */
using Engine.Device;
using Engine.Rendering;
using Engine.UI;

namespace Norvale;

/// <summary>Chinese keeps the authored font, every other language the alternative one; fitting switches east/west.</summary>
public class FontByLanguage : Engine.Core.Component
{
    public Font? japaneseFont;
    public bool enableTextSettingSwitching;
    public TextSetting westernSetting = new();
    public TextSetting easternSetting = new();
    private Text? _text;
    private Font? _defaultFont;

    protected override void Awake()
    {
        _text = GetComponent<Text>();
        // Taken before Apply first replaces the font, so a later switch to Chinese can restore it.
        _defaultFont = _text?.Font;
    }

    protected override void OnEnable() => LanguageManager.Inst.OnLanguageChangeEvent += Apply;
    protected override void OnDisable() => LanguageManager.Inst.OnLanguageChangeEvent -= Apply;
    protected override void Start() => Apply(LanguageManager.Inst.language);

    public void Apply(SystemLanguage lang)
    {
        if (_text == null) return;
        bool chinese = lang is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional;
        _text.Font = chinese ? _defaultFont : japaneseFont;
        if (!enableTextSettingSwitching) return;
        // Wider than the font test: Korean takes japaneseFont with easternSetting, while English
        // takes japaneseFont with westernSetting.
        bool eastern = chinese || lang is SystemLanguage.Japanese or SystemLanguage.Korean;
        var s = eastern ? easternSetting : westernSetting;
        _text.HorizontalOverflow = s.horizontalWrapMode;
        _text.VerticalOverflow = s.verticalWrapMode;
        _text.ResizeTextForBestFit = s.resizeTextForBestFit;
        _text.ResizeTextMinSize = s.resizeTextMinSize;
        _text.ResizeTextMaxSize = s.resizeTextMaxSize;
    }
}
