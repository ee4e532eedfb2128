namespace Norvale;

/// <summary>Page controllers whose definitions are objects of the <see cref="PageCtrls.Define"/> classes.</summary>
public class PageCtrl : PageComponent<PageCtrl, PageCtrls.Controller, PageCtrls.Page>;
