using Engine.Core;

/// <summary>Authored facts of a map template, read by the map scripts.</summary>
public class MapTemplate : Component
{
    public int YLength;
    public int TopPattern;
    public int BottomPattern;
    public int WallArea;
    public int WaterArea;
    public int TrapArea;
}
