namespace Game.Bullet;

/// <summary>What limits the bounces of a reflecting line bullet.</summary>
public enum ReflectMethod
{
    LifeTime = 0,
    ReflectTimes = 1,
}
