namespace Norvale;

/// <summary>A named visual state of a page controller: replaying it applies its captured property values.</summary>
public abstract class PageSwitchPage
{
    public string name = "";

    /// <summary>Applies every definition of the page, in order.</summary>
    public abstract void Execute();
}
