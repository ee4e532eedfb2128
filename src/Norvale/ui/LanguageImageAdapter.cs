using Engine.Device;
using Engine.UI;

namespace Norvale;

/// <summary>Shows the sprite of its key (none clears the image), at the sprite's native size unless told otherwise.</summary>
public class LanguageImageAdapter : LanguageAdapter
{
    public bool m_keepNativeSize = true;

    public bool keepNativeSize
    {
        get => m_keepNativeSize;
        set
        {
            if (value == m_keepNativeSize) return;
            m_keepNativeSize = value;
            if (value) GetComponent<Image>()?.SetNativeSize();
        }
    }

    public override void UpdateLang(SystemLanguage language)
    {
        if (string.IsNullOrEmpty(key)) return;
        var image = GetComponent<Image>();
        if (image == null) return;
        var sprite = LanguageManager.Inst.GetSprite(key);
        image.Sprite = sprite;
        if (sprite is not null && m_keepNativeSize) image.SetNativeSize();
    }
}
