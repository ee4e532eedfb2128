namespace Engine.UI;

/// <summary>How an <see cref="Image"/> covers its rect with its sprite.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rect.</summary>
    Simple = 0,
    /// <summary>Nine-slice: corners keep their size, edges and centre stretch.</summary>
    Sliced = 1,
    /// <summary>The sprite repeated at its native size.</summary>
    Tiled = 2,
    /// <summary>Only a part of the sprite, per <see cref="Image.FillAmount"/> and <see cref="Image.FillMethod"/>.</summary>
    Filled = 3,
}
