/*
 * Captures or applies an object's own active flag; without a snapshot or authored value, applying
 * deactivates it.
 */
using Engine.Core;

namespace Norvale.PageCtrls;

public sealed class GameObjectDefine : Define
{
    public SceneObject? gameObject;
    public bool active;

    public override void TakeSnapshot() => active = gameObject!.ActiveSelf;

    public override void Execute() => gameObject!.SetActive(active);
}
