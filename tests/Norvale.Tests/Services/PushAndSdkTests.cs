/*
 * Tests PushManager and SDKManager against the recording bridge and a journaling adapter. The
 * notification tests compare the calls that reach the bridge, including their timing in frames.
 * The SDK tests register Adapter objects that write to one shared list, so the order of events
 * across adapters can be compared as a whole. Managers are added through the facade, except where
 * a test needs one that has not woken up.
 */
using Engine.Core;

namespace Norvale.Tests.Services;

/// <summary>Local notifications through the notification class, and the SDK adapter registry.</summary>
[Collection(WorldCollection.Name)]
public sealed class PushAndSdkTests : ServicesFixture
{
    /// <summary>
    /// The delay is (hour * 60 + minute) * 60,000, so 1 h 30 min is 90 minutes or 5,400,000 ms. The
    /// last row, 35,791 minutes, is the longest whole-minute delay that fits a signed 32-bit
    /// integer.
    /// </summary>
    [Theory]
    [InlineData(1, 30, 5_400_000)]
    [InlineData(0, 0, 0)]
    [InlineData(0, 1, 60_000)]
    [InlineData(596, 31, 2_147_460_000)]
    public void A_notification_is_one_alarm_after_the_offset_in_milliseconds(int hour, int minute, int delay)
    {
        var push = AppFacade.Instance.AddManager<PushManager>(ManagerName.Push);
        push.NotificationMessage("x", hour, minute, true);
        var call = Assert.Single(Bridge.Calls);
        Assert.Equal(("notification", "SetAlarmOneToNotification"), (call.Kind, call.Method));
        // The last argument of NotificationMessage, true here, does not show up in the recorded
        // call.
        Assert.Equal(new object?[] { "x", delay }, call.Args);
        Assert.Contains($"LogV:notification message!! x hour:{hour} min:{minute}", Logs.Lines.Select(l => l.Message));
    }

    [Fact]
    public void A_delay_that_does_not_fit_32_bits_is_refused_rather_than_wrapped()
    {
        var push = AppFacade.Instance.AddManager<PushManager>(ManagerName.Push);
        // 597 hours are 2,149,200,000 ms, above the limit of 2,147,483,647. The exception must
        // come before the bridge is called, so no alarm is set with a wrong delay.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => push.AndroidNotificationMessage("x", 597, 0, false));
        Assert.Contains("597 h 0 min", e.Message);
        Assert.Empty(Bridge.Calls);
    }

    [Fact]
    public void Clearing_shown_notifications_waits_three_seconds_and_the_rest_reach_the_class_at_once()
    {
        var push = AppFacade.Instance.AddManager<PushManager>(ManagerName.Push);
        push.CancelAllLocalNotifications();
        push.StartRoutine(push.ClearAllNoti());
        // Three seconds are 180 frames of 1/60 s. After 179 only the direct cancel has been
        // recorded; two more frames carry the routine past its wait, with one to spare for
        // rounding.
        Frames(179);
        Assert.Equal(["ClearAllAlarm"], Bridge.Calls.Select(c => c.Method));
        Frames(2);
        Assert.Equal(["ClearAllAlarm", "CleanAllExistNotification"], Bridge.Calls.Select(c => c.Method));

        push.RegisterForNotifications();
        // A repeated registration must be harmless. The flag is static, so the fixture clears it
        // for each test.
        push.RegisterForNotifications();
        Assert.True(PushManager.alreadyRegistNotifications);
        Assert.Equal("", push.GetDeviceToken());
    }

    [Fact]
    public void The_desktop_schedules_nothing_and_says_so_once()
    {
        NativeSide.Bridge = new DesktopPlatformBridge();
        var push = AppFacade.Instance.AddManager<PushManager>(ManagerName.Push);
        push.NotificationMessage("x", 1, 0, false);
        push.CancelAllLocalNotifications();
        Assert.Single(Logs.Lines, l => l.Message.StartsWith("local notifications: not available"));
    }

    /// <summary>
    /// Writes its name and each event to the journal it is given, except Back, which leaves no
    /// trace.
    /// </summary>
    private sealed class Adapter(string name, List<string> journal) : ISDK
    {
        public SDKManager? Host;
        public bool FailOnClose;
        public string ToName() => name;
        public void Init(SDKManager host) { Host = host; journal.Add($"{name}.Init"); }
        public void Start() => journal.Add($"{name}.Start");
        public void Call(string @event, object?[] arg) => journal.Add($"{name}.Call({@event}:{string.Join(",", arg)})");
        public void Back(object?[] arg) { }
        public void OnApplicationPause(bool pause) => journal.Add($"{name}.Pause({pause})");
        public void Close()
        {
            // Noted before the throw, so a failing Close still appears in the journal.
            journal.Add($"{name}.Close");
            if (FailOnClose) throw new InvalidOperationException("close failed");
        }
    }

    [Fact]
    public void The_registry_keeps_the_first_adapter_of_a_name_and_still_inits_the_second()
    {
        var journal = new List<string>();
        var sdk = AppFacade.Instance.AddManager<SDKManager>(ManagerName.SDK);
        var first = new Adapter("GameCenter", journal);
        var second = new Adapter("GameCenter", journal);
        sdk.AddSdk(first);
        // The second adapter with the same name is initialised and gets its Host, but it does not
        // replace the first or raise the count.
        sdk.AddSdk(second);
        Assert.Same(first, sdk.Get("GameCenter"));
        Assert.Same(sdk, second.Host);
        Assert.Equal(2, journal.Count(j => j.EndsWith(".Init")));
        Assert.Equal(1, sdk.Instance!.Count);
    }

    [Fact]
    public void Events_reach_every_adapter_in_order_or_one_by_name_and_the_end_closes_all()
    {
        var journal = new List<string>();
        var sdk = AppFacade.Instance.AddManager<SDKManager>(ManagerName.SDK);
        var gameCenter = new Adapter("GameCenter", journal) { FailOnClose = true };
        sdk.AddSdk(gameCenter);
        sdk.AddSdk(new Adapter("Firebase", journal));
        // Drops the Init entries, so the comparison at the end begins with Start.
        journal.Clear();

        sdk.StartSdk();
        Lua.State.SetGlobal("sdk", sdk);
        // Call goes to both adapters, CallSingle to the named one, and the unknown name 'Nobody'
        // is ignored without an error.
        Run("""
            sdk:Call('Buy', {7, 'gem'}); sdk:CallSingle('Firebase', 'Ping', {}); sdk:CallSingle('Nobody', 'Ping', {})
            walked = 0
            sdk.Instance:Excute(function(adapter) walked = walked + 1 end)
            found = sdk:Get('Firebase') ~= nil and sdk:Get('Nobody') == nil
            """);
        Assert.Equal(2, Global<int>("walked"));
        Assert.True(Global<bool>("found"));
        var host = SceneObject.Find("GameManager")!;
        // The message name selects both adapter and event: OnGameCenterLoginSuccess becomes the
        // event LoginSuccess for GameCenter alone.
        host.SendMessage("OnGameCenterLoginSuccess", "token-data");
        host.SendMessage("OnFirebaseLoginFailed", "denied");
        World.NotifyApplicationPause(true);
        // Destroying the manager closes the adapters in the order they were added. GameCenter
        // throws here, yet Firebase must still be closed and the failure logged as an error.
        EngineObject.DestroyImmediate(sdk);

        Assert.Equal(
        [
            "GameCenter.Start", "Firebase.Start",
            "GameCenter.Call(Buy:7,gem)", "Firebase.Call(Buy:7,gem)", "Firebase.Call(Ping:)",
            "GameCenter.Call(LoginSuccess:token-data)", "Firebase.Call(LoginFailed:denied)",
            "GameCenter.Pause(True)", "Firebase.Pause(True)",
            "GameCenter.Close", "Firebase.Close",
        ], journal);
        Assert.Equal(0, sdk.Instance!.Count);
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("close failed"));
    }

    [Fact]
    public void Before_its_registry_exists_the_manager_does_nothing()
    {
        var asleep = new SceneObject("Asleep");
        // Deactivated before the component is added, so the manager never wakes and its Instance
        // stays null; the calls below must then do nothing, not even Init.
        asleep.SetActive(false);
        var sdk = asleep.AddComponent<SDKManager>();
        var journal = new List<string>();
        sdk.AddSdk(new Adapter("GameCenter", journal));
        sdk.Call("Buy", []);
        sdk.StartSdk();
        Assert.Null(sdk.Instance);
        Assert.Null(sdk.Get("GameCenter"));
        Assert.Empty(journal);
    }
}
