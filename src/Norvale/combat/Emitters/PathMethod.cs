namespace Game.Bullet;

/// <summary>Which movement behaviour a template bullet gets.</summary>
public enum PathMethod
{
    Line = 0,
    Parabola = 1,
}
