/// <summary>The bits of the player's states; the top-level and the hurt machine reuse the same bits.</summary>
public class StateType
{
    public const uint None = 0;
    public const uint Idle = 1;
    public const uint Move = 2;
    public const uint Skill = 4;
    public const uint Hurt = 8;
    public const uint Dead = 16;

    public const uint HurtNone = 1;
    public const uint HurtStiff = 2;
    public const uint HurtHitBack = 4;
    public const uint HurtSlowDown = 8;
    public const uint HurtFrozon = 16;

    /// <summary>24 bits, as the refuse and exit masks of the game's states expect.</summary>
    public const uint Full = 0xFFFFFF;
}
