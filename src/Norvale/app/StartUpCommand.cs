/*
 * Prepares the running game in response to a message: it attaches the loading view, registers the
 * socket command and adds the managers through the facade. A failed environment check ends it
 * before any of that.
 */
using Engine.Core;

namespace Norvale;

/// <summary>Runs once at boot: the loading view, the network dispatch command and the ten managers, in order.</summary>
public class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (!Util.CheckEnvironment()) return;

        AttachLoadingView();

        // Registered before the network manager is added, so a dispatch message sent from then on
        // finds its command.
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));

        var facade = AppFacade.Instance;
        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<PanelManager>(ManagerName.Panel);
        facade.AddManager<SoundManager>(ManagerName.Sound);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<AvatarManager>(ManagerName.Avatar);
        facade.AddManager<PaymentManager>(ManagerName.Payment);
        facade.AddManager<PushManager>(ManagerName.Push);
        facade.AddManager<SDKManager>(ManagerName.SDK);
        // Added last, when the other managers can already be looked up by name.
        facade.AddManager<GameManager>(ManagerName.Game);
    }

    private static void AttachLoadingView()
    {
        var generator = SceneObject.Find("GlobalGenerator");
        // Without the generator object the loading view is skipped and the boot continues.
        if (generator != null) generator.AddComponent<AppView>();
    }
}
