using Engine.Core;
using Engine.UI;
using Norvale;

/// <summary>
/// Closes a popup when its background is clicked: a click on the panel "XPanel" calls the Lua function
/// "Close" of the module "XCtrl".
/// </summary>
public class ClosePopupOnBg : Component
{
    [Engine.Content.NotSerialized] public Button? button;
    public bool is_enable = true;

    /// <summary>Switches the background click on or off.</summary>
    public void SetEnable(bool enable) => is_enable = enable;

    protected override void Start()
    {
        string name = SceneObject.Name;
        if (!name.EndsWith("Panel", StringComparison.Ordinal))
        {
            Log.Warning("ClosePopupOnBg 只能添加在panel上");
            return;
        }
        string controller = name.Replace("Panel", "Ctrl", StringComparison.Ordinal);
        button = GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(() =>
        {
            if (is_enable) Util.CallMethod(controller, "Close");
        });
    }
}
