/// <summary>The unit scale between script values and world units.</summary>
public static class GameConstants
{
    /// <summary>World units per script distance unit.</summary>
    public const float MATE_WIDTH = 0.64f;
    /// <summary>1 / <see cref="MATE_WIDTH"/>.</summary>
    public const float META_SCALE = 1.5625f;
}
