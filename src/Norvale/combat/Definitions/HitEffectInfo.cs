namespace Game.Damage;

/// <summary>What a damage object hands to the character it hits.</summary>
public struct HitEffectInfo
{
    /// <summary>Hurt reactions; characters read it as a bit mask.</summary>
    public uint effect;
    public float duration;
    /// <summary>How far a hit-back pushes the target.</summary>
    public float backDistance;
}
