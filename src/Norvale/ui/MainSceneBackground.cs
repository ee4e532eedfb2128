using Engine.Core;
using Engine.Device;
using Engine.UI;

namespace Norvale;

/// <summary>
/// The start scene's background: shows the package version and, once the game plug-in's configuration
/// is known, switches its page controller to the edition's pages ("default" and "mainland" or "global").
/// </summary>
public class MainSceneBackground : Component
{
    public PageCtrl? controller;
    public Text? packageVersion;
    [Engine.Content.NotSerialized] public Action? initCallback;

    protected override void Awake()
    {
        if (packageVersion != null) packageVersion.text = Application.Version;
        if (AppConst.PluginConfig is not null) ApplyEdition();
        else initCallback = ApplyEdition;
    }

    private void ApplyEdition()
    {
        if (controller == null) return;
        controller.SetControllerPage(["default", Util.IsChinaMainland() ? "mainland" : "global"]);
    }
}
