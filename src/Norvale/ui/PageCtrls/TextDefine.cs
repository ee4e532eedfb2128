using Engine.UI;

namespace Norvale.PageCtrls;

/// <summary>A text's alignment and colour, each applied only when present.</summary>
public sealed class TextDefine : Define
{
    public Text? text;
    public NullableColor color;
    public NullableTextAnchor anchor;

    // The presence flags are authored; a snapshot only refreshes the values.
    public override void TakeSnapshot()
    {
        color.value = text!.Color;
        anchor.value = text.Alignment;
    }

    public override void Execute()
    {
        if (anchor.hasValue) text!.Alignment = anchor.value;
        if (color.hasValue) text!.Color = color.value;
    }
}
