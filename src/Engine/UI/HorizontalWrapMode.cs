namespace Engine.UI;

/// <summary>What text does at the right edge of its rect.</summary>
public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
