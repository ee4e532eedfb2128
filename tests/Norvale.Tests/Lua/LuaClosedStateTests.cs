using System.Reflection;
using Engine.Core;
using Engine.Lua;
using Engine.UI;
using Game.Damage;
using Game.Event;

namespace Norvale.Tests.Lua;

/// <summary>
/// Host events and callbacks outlive the Lua state whose scripts subscribed to them: after the scripts restart
/// on a new state (as after an update), the old state's callbacks are gone from the events they were added
/// to, any the host still holds elsewhere do nothing, and the new state's listeners run as usual. Through
/// the real host.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class LuaClosedStateTests : IDisposable
{
    private const string Prelude = """
        Util = Norvale.LuaToCsUtil
        heard = 0
        function listener(t, dead) heard = heard + 1 end
        counter = { n = 0 }
        function counted(self, t, dead) self.n = self.n + 1 end
        """;

    private readonly World _world = new();
    private LuaHost _host = GameLua.CreateHost(null, []);

    public void Dispose()
    {
        _host.Dispose();
        _world.Shutdown();
    }

    // What the update's restart does: the running state closes and a new one runs the scripts again.
    private LuaState Restart()
    {
        var old = _host.State;
        _host.Dispose();
        _host = GameLua.CreateHost(null, []);
        return old;
    }

    private static Delegate[] Listeners(FieldInfo field, object? target) =>
        (field.GetValue(target) as Delegate)?.GetInvocationList() ?? [];

    // Callbacks in the event that call a function of the given state.
    private static int CallbacksOf(LuaState state, FieldInfo field, object? target) =>
        Listeners(field, target).Count(d => d.Target switch
        {
            LuaCallback c => ReferenceEquals(c.Function.State, state),
            LuaFunction f => ReferenceEquals(f.State, state),
            _ => false,
        });

    // Where the character-death event keeps the listeners that are not bullets (the scripts' ones).
    private static readonly FieldInfo s_checkTargetDie =
        typeof(LuaToCsUtil).GetField("s_otherListeners", BindingFlags.Static | BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("LuaToCsUtil keeps its script listeners in a field this test does not know");

    private static readonly FieldInfo s_onHurt =
        typeof(HurtEventBase).GetField(nameof(HurtEventBase.OnHurt), BindingFlags.Instance | BindingFlags.NonPublic)!;

    // Every way a script adds a listener to the static character-death event; (script, calls heard per raise).
    public static TheoryData<string, int> StaticSubscriptions => new()
    {
        { "Util.CheckTargetDie = Util.CheckTargetDie + listener", 1 },
        { "Util.CheckTargetDie = Util.CheckTargetDie + listener Util.CheckTargetDie = Util.CheckTargetDie + listener", 2 },
        { "Util.CheckTargetDie = Util.CheckTargetDie + System.Action_Transform_bool(listener)", 1 },
        { "Util.CheckTargetDie = Util.CheckTargetDie + System.Action_Transform_bool(counted, counter) heard = counter", 1 },
        { "Util.CheckTargetDie = Util.CheckTargetDie + listener Util.RemoveCheckEvent(listener) Util.CheckTargetDie = Util.CheckTargetDie + listener", 1 },
        { "Util.CheckTargetDie = Util.CheckTargetDie + listener Util.CheckTargetDie = Util.CheckTargetDie - listener Util.CheckTargetDie = Util.CheckTargetDie + function() heard = heard + 1 end", 1 },
    };

    [Theory]
    [MemberData(nameof(StaticSubscriptions))]
    public void A_closed_states_listeners_leave_a_static_event_and_the_new_states_listener_runs_once(string subscribe, int perRaise)
    {
        _host.State.DoString(Prelude + "\n" + subscribe);
        LuaToCsUtil.CheckCharacterDie(null, true);
        Assert.Equal(perRaise, _host.State.DoString<int>("return type(heard) == 'table' and heard.n or heard"));

        var old = Restart();
        Assert.Equal(0, CallbacksOf(old, s_checkTargetDie, null));
        LuaToCsUtil.CheckCharacterDie(null, true);   // nobody of the closed state is there to throw

        _host.State.DoString(Prelude + "\n" + "Util.CheckTargetDie = Util.CheckTargetDie + listener");
        LuaToCsUtil.CheckCharacterDie(null, false);
        Assert.Equal(1, _host.State.DoString<int>("return heard"));
        _host.State.DoString("Util.CheckTargetDie = Util.CheckTargetDie - listener");
        Assert.Equal(0, CallbacksOf(_host.State, s_checkTargetDie, null));
    }

    [Fact]
    public void A_closed_states_listener_leaves_the_event_of_a_host_object_that_outlives_it()
    {
        var hub = new SceneObject("hub").AddComponent<HurtEventBase>();
        _host.State.SetGlobal("hub", hub);
        _host.State.DoString("heard = 0 hub.OnHurt = hub.OnHurt + function(d, t) heard = heard + d end");
        hub.HurtAction(2f, default);
        Assert.Equal(2, _host.State.DoString<int>("return heard"));

        var old = Restart();
        Assert.Equal(0, CallbacksOf(old, s_onHurt, hub));
        hub.HurtAction(1f, default);

        _host.State.SetGlobal("hub", hub);
        _host.State.DoString("heard = 0 hub.OnHurt = hub.OnHurt + function(d, t) heard = heard + d end");
        hub.HurtAction(3f, DamageType.Melee);
        Assert.Equal(3, _host.State.DoString<int>("return heard"));
    }

    [Fact]
    public void Callbacks_the_host_keeps_elsewhere_do_nothing_once_their_state_has_closed()
    {
        var state = _host.State;
        state.DoString(Prelude);
        var action = state.DoString<Action>("return System.Action(function() heard = heard + 1 end)");
        var twice = state.DoString<Func<int, int>>("return System.Func_int_int(function(x) return x * 2 end)");
        var withSelf = state.DoString<Action<Transform, bool>>("return System.Action_Transform_bool(counted, counter)");
        var runtimeMade = state.DoString<Action<string>>("return function(s) heard = heard + #s end");
        var handle = state.GetFunction("listener")!;
        // A callback that a host method (not the event member) put into an event: the binding cannot see it.
        Action<Transform?, bool> hostAdded = state.DoString<Action<Transform, bool>>("return System.Action_Transform_bool(listener)")!;
        LuaToCsUtil.CheckTargetDie += hostAdded;
        try
        {
            action();
            runtimeMade("ab");
            Assert.Equal(4, twice(2));
            Assert.Equal(3, state.DoString<int>("return heard"));

            Restart();
            action();
            runtimeMade("ab");
            withSelf(null!, true);
            Assert.Equal(0, twice(2));
            handle.Call<Transform?, bool>(null, true);
            Assert.Equal(0, handle.Invoke<double, double, double>(1, 2));
            Assert.Empty(handle.CallDynamic(1));
            LuaToCsUtil.CheckCharacterDie(null, true);
        }
        finally
        {
            LuaToCsUtil.CheckTargetDie -= hostAdded;
        }
    }

    // A listener that a script adds to a control's own event through a host method (not an event member):
    // a control kept across the restart still fires it, and it does nothing.
    [Fact]
    public void A_buttons_script_listener_does_nothing_once_its_state_has_closed()
    {
        var obj = new SceneObject("button");
        SceneObject.DontDestroyOnLoad(obj);
        var button = obj.AddComponent<Button>();
        _host.State.SetGlobal("button", button);
        _host.State.DoString("heard = 0 button.OnClick:AddListener(function() heard = heard + 1 end)");
        button.OnClick.Invoke();
        Assert.Equal(1, _host.State.DoString<int>("return heard"));
        Restart();
        button.OnClick.Invoke();
        Assert.Equal(1, button.OnClick.ListenerCount);
    }

    [Fact]
    public void A_live_listener_that_raises_still_throws_at_the_call_site_after_a_restart()
    {
        _host.State.DoString(Prelude + "\n" + "Util.CheckTargetDie = Util.CheckTargetDie + listener");
        Restart();
        _host.State.DoString("""
            Util = Norvale.LuaToCsUtil
            function broken(t, dead) error('listener failed') end
            Util.CheckTargetDie = Util.CheckTargetDie + broken
            """);
        var e = Assert.Throws<LuaException>(() => LuaToCsUtil.CheckCharacterDie(null, true));
        Assert.Contains("listener failed", e.LuaMessage, StringComparison.Ordinal);
        _host.State.DoString("Util.CheckTargetDie = Util.CheckTargetDie - broken");
        LuaToCsUtil.CheckCharacterDie(null, true);
    }
}
