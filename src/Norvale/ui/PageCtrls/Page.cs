namespace Norvale.PageCtrls;

/// <summary>A page whose definitions are objects of the definition classes.</summary>
public sealed class Page : PageSwitchPage
{
    public Define[]? defines;

    public override void Execute()
    {
        if (defines is null) return;
        foreach (var define in defines) define?.Execute();
    }
}
