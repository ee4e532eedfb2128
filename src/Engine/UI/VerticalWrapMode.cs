namespace Engine.UI;

/// <summary>What text does past the bottom edge of its rect.</summary>
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }
