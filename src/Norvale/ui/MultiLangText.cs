/*
 * Pairs one text with its language; the text starts empty, not null.
 */
using Engine.Device;

namespace Norvale;

[Serializable]
public class MultiLangText
{
    public SystemLanguage lang;
    public string text = "";
}
