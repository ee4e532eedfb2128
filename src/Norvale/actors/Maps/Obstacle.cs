using Engine.Core;
using Engine.Physics;

namespace Game.Map;

/// <summary>A piece of the level that blocks movement, with the box that outlines it.</summary>
public class Obstacle : Component
{
    public ObstacleType Type;
    public BoxCollider? Collider;
}
