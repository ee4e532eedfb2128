namespace Norvale.PageCtrls;

/// <summary>Switches a localised text to another key, which shows that key's text at once.</summary>
public sealed class LanguageTextAdapterDefine : Define
{
    public LanguageTextAdapter? languageTextAdapter;
    public string langKey = "";

    public override void TakeSnapshot() => langKey = languageTextAdapter!.key;

    public override void Execute() => languageTextAdapter!.key = langKey;
}
