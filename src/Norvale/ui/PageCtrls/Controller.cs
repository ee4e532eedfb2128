namespace Norvale.PageCtrls;

/// <summary>A named controller of a <see cref="PageCtrl"/> with its pages.</summary>
public sealed class Controller : PageSwitchController<Page>;
