namespace Norvale.PageCtrls;

/// <summary>A page to select on a named controller of another component.</summary>
public struct ControllerAndPage
{
    public string controllerName;
    public string pageName;

    public ControllerAndPage(string controllerName, string pageName)
    {
        this.controllerName = controllerName;
        this.pageName = pageName;
    }
}
