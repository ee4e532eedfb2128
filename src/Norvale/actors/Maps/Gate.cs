using Engine.Core;

namespace Game.Map;

/// <summary>A door of the level; the scripts read which kind it is.</summary>
public class Gate : Component
{
    public int doorType;
}
