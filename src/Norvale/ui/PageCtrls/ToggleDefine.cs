using Engine.UI;

namespace Norvale.PageCtrls;

/// <summary>A toggle's state; its change listeners fire as usual.</summary>
public sealed class ToggleDefine : Define
{
    public Toggle? toggle;
    public bool isOn;

    public override void TakeSnapshot() => isOn = toggle!.IsOn;

    public override void Execute() => toggle!.IsOn = isOn;
}
