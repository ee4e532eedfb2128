namespace Game.Character;

/// <summary>
/// Where the player's idle state finds the enemies alive now: the enemy controller installs its live list here
/// while it is registered; null means there is no such controller.
/// </summary>
public static class EnemyRoster
{
    public static Func<IReadOnlyList<CharacterBehavior?>?>? LiveEnemies;
}
