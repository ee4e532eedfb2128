/*
 * Captures and applies only the transform's local scale, one on each axis by default; position and
 * size stay untouched.
 */
using System.Numerics;
using Engine.UI;

namespace Norvale.PageCtrls;

public sealed class RectTransformDefine : Define
{
    public RectTransform? rectTransform;
    public Vector3 localScale = Vector3.One;

    public override void TakeSnapshot() => localScale = rectTransform!.Transform.LocalScale;

    public override void Execute() => rectTransform!.Transform.LocalScale = localScale;
}
