namespace Norvale;

/// <summary>Creates and orders the UI panels under the UI canvas.</summary>
public class PanelManager : Manager
{
}
