namespace Game.Enemy;

/// <summary>An enemy that flies instead of walking on the navigation mesh.</summary>
public class EnemyFly : EnemyBehavior
{
}
