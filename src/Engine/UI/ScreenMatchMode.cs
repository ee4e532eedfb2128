namespace Engine.UI;

/// <summary>How a reference resolution is matched to a screen of another aspect ratio.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend between matching the width (0) and the height (1), logarithmically.</summary>
    MatchWidthOrHeight = 0,
    /// <summary>Scale so the whole reference area fits (the canvas is never smaller than the reference).</summary>
    Expand = 1,
    /// <summary>Scale so the reference area covers the screen (the canvas is never larger than the reference).</summary>
    Shrink = 2,
}
