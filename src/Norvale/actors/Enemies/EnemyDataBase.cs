using Game.Character;

namespace Game.Enemy;

/// <summary>The numbers of an enemy: its push-back on a strong hit and the wave it belongs to.</summary>
public class EnemyDataBase : CharacterDataBase
{
    /// <summary>Push-back distance on a strong hit.</summary>
    public float HitMoveDistance = 0.3f;
    /// <summary>Seconds the push-back takes.</summary>
    public float HitMoveDuration = 0.05f;
    /// <summary>Wave in which this enemy is shown; 0 is the first.</summary>
    public int WaveIndex;
}
