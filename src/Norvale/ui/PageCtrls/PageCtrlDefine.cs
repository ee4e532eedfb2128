/*
 * Lets a page drive another PageCtrl: a snapshot records its controllers' current pages, and
 * applying replays those pairs in order through Select.
 */
namespace Norvale.PageCtrls;

/// <summary>Pages of another page controller; pairs naming a controller it lacks are skipped.</summary>
public sealed class PageCtrlDefine : Define
{
    public PageCtrl? pageController;
    public ControllerAndPage[]? controllerAndPages;

    public override void TakeSnapshot()
    {
        var controllers = pageController!.controllers ?? [];
        var pairs = new ControllerAndPage[controllers.Length];
        // Reading selectedPage initialises the controller, so an unnamed first page is recorded as
        // "page0".
        for (int i = 0; i < controllers.Length; i++) pairs[i] = new ControllerAndPage(controllers[i].name, controllers[i].selectedPage);
        controllerAndPages = pairs;
    }

    public override void Execute()
    {
        if (controllerAndPages is null) return;
        foreach (var pair in controllerAndPages) pageController!.Select(pair.controllerName, pair.pageName);
    }
}
