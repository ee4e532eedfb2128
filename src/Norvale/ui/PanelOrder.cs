using Engine.Core;

/// <summary>An authored sort order for a panel's template; read by the scripts, no behaviour of its own.</summary>
public class PanelOrder : Component
{
    public int order;
}
