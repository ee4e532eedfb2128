using Engine.Core;
using Engine.Lua;

namespace Norvale;

/// <summary>
/// WeChat login, pay and share, and the store purchase hooks. Requests go to the native side through
/// <see cref="NativeSide.Bridge"/>; answers come back as the named messages below, each handed to the Lua
/// function given with the last request of its kind. All state is class-wide.
/// </summary>
public class PaymentManager : Component
{
    internal static LuaFunction? wxloginCallback;
    internal static LuaFunction? wxpayCallback;
    internal static LuaFunction? appstoreCallback;
    internal static LuaFunction? shareCallback;
    internal static LuaFunction? googleCallback;

    /// <summary>Store results that arrived while no store handler was set, oldest first.</summary>
    internal static readonly List<string> m_payment_list = new();

    private static IPlatformBridge Bridge => NativeSide.Bridge;

    protected override void Awake() => NativeSide.Attach();

    // The handlers are the scripts' and go back to the Lua state with the manager.
    protected override void OnDestroy() => ReleaseHandlers();

    // ---- requests --------------------------------------------------------------------------------

    /// <summary>Whether WeChat is installed; true where there is no native side to ask.</summary>
    public static bool HasWXInstalled() => !Bridge.HasNativeSide || Bridge.CallActivityInt("IsWXInstalled") != 0;

    public static void OpenWXLogin(LuaFunction? func)
    {
        LuaHandles.Replace(ref wxloginCallback, func);
        if (Bridge.HasNativeSide) Bridge.CallActivity("OpenWXLogin");
    }

    public static void OpenWXPay(string order, LuaFunction? func)
    {
        LuaHandles.Replace(ref wxpayCallback, func);
        if (Bridge.HasNativeSide) Bridge.CallActivity("OpenWXPay", order ?? "");
    }

    /// <summary>Shares a link; the thumbnail is <paramref name="file_name"/> in the data folder.</summary>
    public static void WXShareUrl(string url, string title, string desc, string file_name, bool is_timeline, LuaFunction? call_back)
    {
        LuaHandles.Replace(ref shareCallback, call_back);
        if (!Bridge.HasNativeSide) return;
        string thumbnail = SafeFileName.InFolder(Util.DataPath, file_name);
        Bridge.CallActivity("WXShareUrl", url ?? "", title ?? "", desc ?? "", thumbnail, is_timeline);
    }

    /// <summary>Shares the picture <paramref name="file_name"/> of the data folder.</summary>
    public static void WXSharePic(string file_name, int width, int height, bool is_timeline, LuaFunction? call_back)
    {
        LuaHandles.Replace(ref shareCallback, call_back);
        if (!Bridge.HasNativeSide) return;
        Bridge.CallActivity("WXSharePicture", SafeFileName.InFolder(Util.DataPath, file_name), width, height, is_timeline);
    }

    /// <summary>
    /// Keeps <paramref name="func"/> for store results and calls it at once with the empty string. Where no
    /// store exists, the result that follows (next frame, as a store's would) is the refusal
    /// {"ok":false,"error":reason}.
    /// </summary>
    public static void OpenAppStorePay(string item_name, string player_id, LuaFunction? func)
    {
        LuaHandles.Replace(ref appstoreCallback, func);
        LuaHandles.CallIfLive(func, "");
        if (Bridge.NoStoreReason is { } why)
        {
            string refusal = new System.Text.Json.Nodes.JsonObject { ["ok"] = false, ["error"] = why, ["item"] = item_name ?? "" }.ToJsonString();
            NativeSide.SendMessage(DesktopPlatformBridge.HostObject, "appstore_message", refusal);
        }
    }

    public static void ReStoreBuy(string item_name, string player_id, LuaFunction? func) => OpenAppStorePay(item_name, player_id, func);

    public static void FinishAppStorePay(string hash_str) { }

    /// <summary>
    /// Keeps <paramref name="func"/> for the answer (true, item) or (false, reason). Where no store exists the
    /// answer (false, reason) follows on the next frame through the same failure message a store would send.
    /// </summary>
    public static void GooglePay(string item_id, LuaFunction? func)
    {
        if (!Bridge.HasNativeSide) return;
        LuaHandles.Replace(ref googleCallback, func);
        if (Bridge.NoStoreReason is { } why)
        {
            NativeSide.SendMessage(DesktopPlatformBridge.HostObject, "googlestore_message_failed", why);
            return;
        }
        Util.LogInfo("PaymentManager.GooglePay is obsolete, wont work");
    }

    /// <summary>
    /// Keeps <paramref name="func"/> for store results and hands it every result that arrived without a
    /// handler, oldest first. Without a live handler the results stay kept.
    /// </summary>
    public static void CheckOldAppPay(LuaFunction? func)
    {
        LuaHandles.Replace(ref appstoreCallback, func);
        if (LuaRef.IsAbsent(func)) return;
        // Each result leaves the list before its call, so an error in the handler neither repeats it nor
        // drops the ones after it.
        while (m_payment_list.Count > 0)
        {
            string result = m_payment_list[0];
            m_payment_list.RemoveAt(0);
            func.Call(result);
        }
    }

    // ---- answers from the native side ------------------------------------------------------------

    public void wx_login_message(string res) => LuaHandles.CallIfLive(wxloginCallback, res ?? "");

    public void wx_pay_message(string res) => LuaHandles.CallIfLive(wxpayCallback, res ?? "");

    public void wx_share_message(string id) => LuaHandles.CallIfLive(shareCallback, id ?? "");

    public void appstore_message(string res)
    {
        if (LuaRef.IsAbsent(appstoreCallback)) m_payment_list.Add(res ?? "");
        else appstoreCallback.Call(res ?? "");
    }

    public void googlestore_message(string item)
    {
        if (!LuaRef.IsAbsent(googleCallback)) googleCallback.Call(true, item ?? "");
    }

    public void googlestore_message_failed(string reseaon)
    {
        if (!LuaRef.IsAbsent(googleCallback)) googleCallback.Call(false, reseaon ?? "");
    }

    /// <summary>Releases every handler; kept store results stay.</summary>
    internal static void ReleaseHandlers()
    {
        LuaHandles.Release(ref wxloginCallback);
        LuaHandles.Release(ref wxpayCallback);
        LuaHandles.Release(ref appstoreCallback);
        LuaHandles.Release(ref shareCallback);
        LuaHandles.Release(ref googleCallback);
    }

    /// <summary>Releases the handlers and forgets kept results (a new run in the same process; tests).</summary>
    internal static void Reset()
    {
        ReleaseHandlers();
        m_payment_list.Clear();
    }
}
