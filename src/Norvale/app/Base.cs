/*
 * Gives derived components lazy access to the running facade and its managers, and passes their
 * message lists to the shared Controller. The manager properties go through facade on their first
 * lookup, then answer from their own fields. A view that registers messages removes them with the
 * same list.
 */
using Engine.Core;

namespace Norvale;

/// <summary>The common base of views and managers: cached access to the facade and the other managers.</summary>
public class Base : Component
{
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private NetworkManager? m_NetMgr;
    private SoundManager? m_SoundMgr;
    private TimerManager? m_TimerMgr;
    private AvatarManager? m_avatarMgr;
    protected SDKManager? m_SdkMgr;

    /// <summary>
    /// The first access throws outside a run, as AppFacade.Instance does; afterwards this component
    /// keeps the facade it found.
    /// </summary>
    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    /// <summary>
    /// Only a found manager is cached: a null result is looked up again on the next access, so a
    /// manager added later is still picked up.
    /// </summary>
    protected LuaManager? LuaManager => m_LuaMgr != null ? m_LuaMgr : m_LuaMgr = facade.GetManager<LuaManager>(ManagerName.Lua);
    protected NetworkManager? NetManager => m_NetMgr != null ? m_NetMgr : m_NetMgr = facade.GetManager<NetworkManager>(ManagerName.Network);
    protected SoundManager? SoundManager => m_SoundMgr != null ? m_SoundMgr : m_SoundMgr = facade.GetManager<SoundManager>(ManagerName.Sound);
    protected TimerManager? TimerManager => m_TimerMgr != null ? m_TimerMgr : m_TimerMgr = facade.GetManager<TimerManager>(ManagerName.Timer);
    protected AvatarManager? AvatarManager => m_avatarMgr != null ? m_avatarMgr : m_avatarMgr = facade.GetManager<AvatarManager>(ManagerName.Avatar);

    protected void RegisterMessage(IView view, List<string>? messages)
    {
        // A null or empty list is a no-op and never reaches the Controller.
        if (messages is null || messages.Count == 0) return;
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages is null || messages.Count == 0) return;
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }
}
