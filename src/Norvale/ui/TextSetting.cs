using Engine.UI;

namespace Norvale;

/// <summary>Text fitting settings that <see cref="FontByLanguage"/> switches by language.</summary>
[Serializable]
public class TextSetting
{
    public HorizontalWrapMode horizontalWrapMode;
    public VerticalWrapMode verticalWrapMode;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;
}
