using UiColor = Engine.Math.Color;

namespace Engine.UI;

/// <summary>The tints a selectable's target graphic takes in each state, and how fast it fades between them.</summary>
public readonly record struct ColorBlock(
    UiColor NormalColor, UiColor HighlightedColor, UiColor PressedColor, UiColor SelectedColor, UiColor DisabledColor,
    float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static readonly ColorBlock DefaultColorBlock = new(
        UiColor.White, new UiColor(0.96f, 0.96f, 0.96f), new UiColor(0.78f, 0.78f, 0.78f),
        new UiColor(0.96f, 0.96f, 0.96f), new UiColor(0.78f, 0.78f, 0.78f, 0.5f));
}
