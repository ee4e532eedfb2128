namespace Norvale.PageCtrls;

/// <summary>One property value of a page: <see cref="Execute"/> applies it, <see cref="TakeSnapshot"/> reads it back from the target.</summary>
public abstract class Define
{
    public abstract void TakeSnapshot();

    public abstract void Execute();
}
