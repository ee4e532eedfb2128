namespace Game.Enemy;

/// <summary>How an enemy fights: not set, up close or from afar.</summary>
public static class EnemyType
{
    public const uint None = 0;
    public const uint Near = 1;
    public const uint Far = 2;
}
