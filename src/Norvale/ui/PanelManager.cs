namespace Norvale;

/// <summary>Creates and orders the UI panels under the UI canvas.</summary>
public class PanelManager : Manager
{
    /// <summary>Closes every panel this manager opened.</summary>
    public virtual void CleanAll() { }
}
