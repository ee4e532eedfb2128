/*
 * Captures and applies a canvas group's alpha and raycast blocking together; with the defaults,
 * applying it gives full alpha and blocks raycasts.
 */
using Engine.UI;

namespace Norvale.PageCtrls;

public sealed class CanvasGroupDefine : Define
{
    public CanvasGroup? canvasGroup;
    public float alpha = 1f;
    public bool blocksRaycasts = true;

    public override void TakeSnapshot()
    {
        alpha = canvasGroup!.Alpha;
        blocksRaycasts = canvasGroup.BlocksRaycasts;
    }

    public override void Execute()
    {
        canvasGroup!.Alpha = alpha;
        canvasGroup.BlocksRaycasts = blocksRaycasts;
    }
}
