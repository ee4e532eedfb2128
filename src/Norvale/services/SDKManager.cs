using Engine.Core;

namespace Norvale;

/// <summary>
/// The registry of SDK adapters the scripts talk to: named events go to every adapter or to one by name;
/// pause changes and the end of the manager reach them all. Does nothing before its registry exists.
/// </summary>
public class SDKManager : Manager
{
    private SDKInstance? m_instance;

    /// <summary>The registry, made when the manager is created.</summary>
    public SDKInstance? Instance => m_instance;

    protected override void Awake()
    {
        m_instance = new SDKInstance();
        NativeSide.Attach();
    }

    public void AddSdk(ISDK sdk) => m_instance?.Add(sdk, this);

    public void StartSdk() => m_instance?.Excute(sdk => sdk.Start());

    public void ClearSdk() => m_instance?.Clear();

    public ISDK? Get(string name) => m_instance?.Get(name);

    /// <summary>Hands the event to every adapter.</summary>
    public void Call(string @event, object?[]? arg)
    {
        var args = arg ?? [];
        m_instance?.Excute(sdk => sdk.Call(@event, args));
    }

    /// <summary>Hands the event to the adapter named <paramref name="sdkName"/>, if there is one.</summary>
    public void CallSingle(string sdkName, string @event, object?[]? arg) => m_instance?.Get(sdkName)?.Call(@event, arg ?? []);

    protected override void OnApplicationPause(bool paused)
    {
        if (m_instance is null) return;
        foreach (var sdk in m_instance.ToArray()) Guard(sdk, s => s.OnApplicationPause(paused), "OnApplicationPause");
    }

    protected override void OnDestroy()
    {
        if (m_instance is null) return;
        // Every adapter gets its chance to close, even when one before it fails.
        foreach (var sdk in m_instance.ToArray()) Guard(sdk, s => s.Close(), "Close");
        m_instance.Clear();
    }

    // ---- answers from the native side ------------------------------------------------------------

    public void OnGameCenterLoginSuccess(string data) => CallSingle("GameCenter", "LoginSuccess", [data]);

    public void OnGameCenterLoginFailed(string msg) => CallSingle("GameCenter", "LoginFailed", [msg]);

    public void OnFirebaseLoginSuccess(string data) => CallSingle("Firebase", "LoginSuccess", [data]);

    public void OnFirebaseLoginFailed(string msg) => CallSingle("Firebase", "LoginFailed", [msg]);

    private static void Guard(ISDK sdk, Action<ISDK> action, string what)
    {
        try { action(sdk); }
        catch (Exception e) { Log.Exception(e, $"SDK adapter {sdk.GetType().Name}.{what}"); }
    }
}
