/*
 * Checks how payment, share and login requests made from Lua are paired with the answers that come
 * back as messages. A test passes rec('tag') as the handler, delivers an answer through the
 * GameManager object or the native side, and compares the logged handler calls, or the calls the
 * bridge recorded, with the expected ones. PaymentManager keeps handlers and waiting store results
 * in static members, so the fixture resets it before and after a test.
 */
using Engine.Core;
using Engine.Lua;

namespace Norvale.Tests.Services;

/// <summary>Payment requests and answers through the real Lua state and the manager's answer messages.</summary>
[Collection(WorldCollection.Name)]
public sealed class PaymentTests : ServicesFixture
{
    /// <summary>
    /// Receives the answer messages directly, which skips the queue that NativeSide uses and makes
    /// the handler run before SendMessage returns.
    /// </summary>
    private readonly SceneObject _host;

    public PaymentTests()
    {
        AppFacade.Instance.AddManager<PaymentManager>(ManagerName.Payment);
        _host = SceneObject.Find("GameManager")!;
        // rec builds a handler that logs its tag and arguments, so rec('f')(true, 'gem') adds
        // f(true,gem). Counting with select('#') keeps nil arguments in the log, where a plain
        // length could cut them off.
        Run("""
            P = Norvale.PaymentManager
            log = {}
            function rec(tag)
              return function(...)
                local parts = {}
                for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
                log[#log + 1] = tag .. "(" .. table.concat(parts, ",") .. ")"
              end
            end
            """);
    }

    /// <summary>
    /// Joins the logged calls in the order they ran, separated by semicolons.
    /// </summary>
    private string Received => Lua.State.DoString<string>("return table.concat(log, ';')");

    /// <summary>
    /// Both share requests are answered by the same message, and the two Google messages put true
    /// or false in front of the text. The last row sends a pay answer while only a login is
    /// pending.
    /// </summary>
    [Theory]
    [InlineData("P.OpenWXLogin(rec('f'))", "wx_login_message", "ok1", "f(ok1)")]
    [InlineData("P.OpenWXPay('order-7', rec('f'))", "wx_pay_message", "paid", "f(paid)")]
    [InlineData("P.WXShareUrl('u', 't', 'd', 'thumb.png', true, rec('f'))", "wx_share_message", "42", "f(42)")]
    [InlineData("P.WXSharePic('pic.png', 10, 20, false, rec('f'))", "wx_share_message", "43", "f(43)")]
    [InlineData("P.GooglePay('gem', rec('f'))", "googlestore_message", "gem", "f(true,gem)")]
    [InlineData("P.GooglePay('gem', rec('f'))", "googlestore_message_failed", "no money", "f(false,no money)")]
    [InlineData("P.OpenWXLogin(rec('f'))", "wx_pay_message", "stray", "")]
    public void An_answer_reaches_the_handler_of_the_last_request_of_its_kind(string request, string message, string argument, string expected)
    {
        Run(request);
        _host.SendMessage(message, argument);
        Assert.Equal(expected, Received);
    }

    [Fact]
    public void A_new_request_releases_the_handler_it_replaces_and_only_the_new_one_answers()
    {
        Run("P.OpenWXLogin(rec('old'))");
        // Taken before the second request, because that request overwrites the static field and
        // the old reference could no longer be checked.
        var first = PaymentManager.wxloginCallback!;
        Run("P.OpenWXLogin(rec('new'))");
        Assert.True(first.IsReleased);
        _host.SendMessage("wx_login_message", "r");
        Assert.Equal("new(r)", Received);

        // Destroying the manager must also clear the static handler, which would otherwise outlive
        // it.
        EngineObject.DestroyImmediate(AppFacade.Instance.GetManager<PaymentManager>(ManagerName.Payment));
        Assert.True(LuaRef.IsAbsent(PaymentManager.wxloginCallback));
    }

    [Fact]
    public void Store_results_without_a_handler_wait_in_order_for_CheckOldAppPay()
    {
        // No store handler is registered yet, so both results go to m_payment_list instead of
        // being delivered.
        _host.SendMessage("appstore_message", "r1");
        _host.SendMessage("appstore_message", "r2");
        Assert.Equal(["r1", "r2"], PaymentManager.m_payment_list);

        // This call replays the waiting results and also keeps the handler, which is why r3 below
        // reaches f at once and never stays in the list.
        Run("P.CheckOldAppPay(rec('f'))");
        Assert.Equal("f(r1);f(r2)", Received);
        Assert.Empty(PaymentManager.m_payment_list);

        _host.SendMessage("appstore_message", "r3");
        Assert.Equal("f(r1);f(r2);f(r3)", Received);
        Assert.Empty(PaymentManager.m_payment_list);
    }

    [Fact]
    public void Replayed_results_leave_the_list_one_by_one_so_a_failing_handler_loses_none_of_the_rest()
    {
        _host.SendMessage("appstore_message", "bad");
        _host.SendMessage("appstore_message", "good");
        // pcall catches the error, so the test can look at the list afterwards. The result 'bad'
        // has left the list before its handler fails, and the replay stops there with 'good' still
        // waiting.
        Run("ok, err = pcall(P.CheckOldAppPay, function(r) if r == 'bad' then error('handler broke') end end)");
        Assert.False(Global<bool>("ok"));
        Assert.Contains("handler broke", Global<string>("err"));
        Assert.Equal(["good"], PaymentManager.m_payment_list);

        Run("P.CheckOldAppPay(nil)"); // no handler: nothing is replayed or dropped
        Assert.Equal(["good"], PaymentManager.m_payment_list);
    }

    [Fact]
    public void Answers_posted_from_another_thread_arrive_on_the_next_frame_in_order()
    {
        // The handler is registered first, so the later results are delivered to it rather than
        // stored.
        Run("P.CheckOldAppPay(rec('f'))");
        var native = new Thread(() =>
        {
            NativeSide.SendMessage("GameManager", "appstore_message", "a");
            // A message to an unknown object costs only a warning; 'b', queued after it, must
            // still arrive.
            NativeSide.SendMessage("Nowhere", "appstore_message", "lost");
            NativeSide.SendMessage("GameManager", "appstore_message", "b");
        });
        native.Start();
        // After the join all three messages are queued, so an empty log here shows that delivery
        // waits for the frame and not for the other thread.
        native.Join();
        Assert.Equal("", Received);
        Frames(1);
        Assert.Equal("f(a);f(b)", Received);
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no object named 'Nowhere'"));
    }

    [Fact]
    public void Store_purchase_and_restore_answer_the_empty_string_before_returning()
    {
        // after_buy copies the log between the two requests, which proves that the purchase was
        // answered inside its own call. FinishAppStorePay adds no entry to the log.
        Run("""
            P.OpenAppStorePay('item', 'player', rec('buy'))
            after_buy = table.concat(log, ';')
            P.ReStoreBuy('item', 'player', rec('restore'))
            P.FinishAppStorePay('hash')
            """);
        Assert.Equal("buy()", Global<string>("after_buy"));
        Assert.Equal("buy();restore()", Received);
        Assert.Empty(Bridge.Calls);
    }

    /// <summary>
    /// {data} marks where the data folder goes, since its path is known only at run time. In the
    /// row with '../../etc/evil.png' the leading dots are dropped and each slash becomes an
    /// underscore, giving '_.._etc_evil.png', a single file name inside that folder.
    /// </summary>
    public static TheoryData<string, string, object?[]> NativeCalls => new()
    {
        { "P.OpenWXLogin(nil)", "OpenWXLogin", [] },
        { "P.OpenWXPay('order-7', nil)", "OpenWXPay", ["order-7"] },
        { "P.WXShareUrl('https://x.test/a', 'title', 'desc', 'thumb.png', true, nil)", "WXShareUrl", ["https://x.test/a", "title", "desc", "{data}thumb.png", true] },
        { "P.WXShareUrl('u', 't', 'd', '../../etc/evil.png', false, nil)", "WXShareUrl", ["u", "t", "d", "{data}_.._etc_evil.png", false] },
        { "P.WXSharePic('shot.png', 640, 480, false, nil)", "WXSharePicture", ["{data}shot.png", 640, 480, false] },
    };

    [Theory]
    [MemberData(nameof(NativeCalls))]
    public void Requests_call_the_native_side_with_the_fixed_names_and_arguments(string request, string method, object?[] args)
    {
        Run(request);
        var call = Assert.Single(Bridge.Calls);
        Assert.Equal(("activity", method), (call.Kind, call.Method));
        // Only strings can hold the marker; numbers and booleans pass through unchanged and are
        // compared by value.
        var expected = args.Select(a => a is string s ? s.Replace("{data}", Util.DataPath) : a).ToArray();
        Assert.Equal(expected, call.Args);
    }

    /// <summary>
    /// With a native side, 1 means installed and 0 means not. Without one the answer is true and no
    /// call is made.
    /// </summary>
    [Theory]
    [InlineData(true, 1, true, 1)]
    [InlineData(true, 0, false, 1)]
    [InlineData(false, 0, true, 0)]
    public void HasWXInstalled_asks_the_native_side_only_where_there_is_one(bool native, int answer, bool installed, int calls)
    {
        Bridge.HasNativeSide = native;
        Bridge.IntResult = answer;
        Assert.Equal(installed, PaymentManager.HasWXInstalled());
        Assert.Equal(calls, Bridge.Calls.Count);
        if (calls == 1) Assert.Equal("IsWXInstalled", Bridge.Calls[0].Method);
    }

    [Fact]
    public void Without_a_native_side_requests_only_store_their_handlers()
    {
        Bridge.HasNativeSide = false;
        Run("""
            P.OpenWXLogin(rec('login'))
            P.OpenWXPay('o', rec('pay'))
            P.WXShareUrl('u', 't', 'd', 'f.png', true, rec('share'))
            P.GooglePay('gem', rec('google'))
            """);
        Assert.Empty(Bridge.Calls);
        // Unlike the login, pay and share requests, GooglePay keeps no handler here, so the
        // googlestore_message below adds nothing to the log.
        Assert.True(LuaRef.IsAbsent(PaymentManager.googleCallback));
        _host.SendMessage("wx_share_message", "s");
        _host.SendMessage("googlestore_message", "gem");
        Assert.Equal("share(s)", Received);
    }

    [Fact]
    public void A_failing_platform_call_keeps_the_new_handler_and_raises_in_the_script()
    {
        // The bridge throws from inside the request. The late answer still reaches pay, which
        // shows that the handler is stored before the native call is made.
        Bridge.Throw = new InvalidOperationException("activity is gone");
        Run("ok, err = pcall(P.OpenWXPay, 'o', rec('pay'))");
        Assert.False(Global<bool>("ok"));
        Assert.Contains("activity is gone", Global<string>("err"));
        _host.SendMessage("wx_pay_message", "late");
        Assert.Equal("pay(late)", Received);
    }

    [Fact]
    public void The_desktop_answers_WeChat_requests_not_available_on_the_next_frame_and_says_so_once()
    {
        // Replaces the recording bridge with the desktop one, whose refusals are queued: the log
        // is still empty after the script and fills on the next frame. Two refused requests share
        // one log line.
        NativeSide.Bridge = new DesktopPlatformBridge();
        Run("installed = P.HasWXInstalled(); P.OpenWXLogin(rec('login')); P.OpenWXPay('o', rec('pay'))");
        Assert.False(Global<bool>("installed"));
        Assert.Equal("", Received);

        Frames(1);
        Assert.Equal($"login({DesktopPlatformBridge.NotAvailable});pay({DesktopPlatformBridge.NotAvailable})", Received);
        Assert.Single(Logs.Lines, l => l.Message.StartsWith("WeChat: not available"));
    }

    /// <summary>
    /// The App Store requests log two calls: the empty answer that the request itself gives, then
    /// the desktop refusal as JSON with the item name. GooglePay gets its refusal through the
    /// failure form, with false first.
    /// </summary>
    [Theory]
    [InlineData("P.GooglePay('gem', rec('f'))", "f(false,not available on this platform)")]
    [InlineData("P.OpenAppStorePay('gem', 'p1', rec('f'))", "f();f({\"ok\":false,\"error\":\"not available on this platform\",\"item\":\"gem\"})")]
    [InlineData("P.ReStoreBuy('gem', 'p1', rec('f'))", "f();f({\"ok\":false,\"error\":\"not available on this platform\",\"item\":\"gem\"})")]
    public void On_the_desktop_every_purchase_is_refused_through_its_own_answer_never_left_unanswered(string request, string expected)
    {
        NativeSide.Bridge = new DesktopPlatformBridge();
        Run(request);
        Frames(1);
        Assert.Equal(expected, Received);
    }
}
