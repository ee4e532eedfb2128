using Engine.UI;
using Color = Engine.Math.Color;

namespace Norvale.PageCtrls;

/// <summary>An optional colour: applied only when <see cref="hasValue"/> is set.</summary>
public struct NullableColor
{
    public bool hasValue;
    public Color value;
}

/// <summary>An optional text alignment.</summary>
public struct NullableTextAnchor
{
    public bool hasValue;
    public TextAnchor value;
}

/// <summary>An optional float.</summary>
public struct NullableFloat
{
    public bool hasValue;
    public float value;
}
