/*
 * Captures or applies whether a button is interactable; the button must be assigned before either
 * call.
 */
using Engine.UI;

namespace Norvale.PageCtrls;

public sealed class ButtonDefine : Define
{
    public Button? button;
    public bool interactable;

    public override void TakeSnapshot() => interactable = button!.Interactable;

    public override void Execute() => button!.Interactable = interactable;
}
