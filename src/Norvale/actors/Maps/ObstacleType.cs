namespace Game.Map;

/// <summary>What an obstacle of a level is, for the navigation bake and the scripts.</summary>
public enum ObstacleType
{
    WATER = 0,
    WALL = 1,
    BOUNDARY = 2,
}
