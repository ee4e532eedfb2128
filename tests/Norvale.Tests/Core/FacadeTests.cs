/*
 * Exercises the facade that holds the game's managers by name and passes messages on to commands
 * or views. Each test starts with a new World and AppFacade.Create. Managers that are components
 * end up on the scene object named ManagerName.Game, so the tests that add them create that object
 * first. Messages go through the shared Controller, where a command registered for a name takes
 * precedence over views listening to it. The last test follows the whole life cycle: create, tear
 * down, create again.
 */
using Engine.Core;
using Norvale;

namespace Norvale.Tests.Core;

[Collection(WorldCollection.Name)]
public sealed class FacadeTests
{
    public FacadeTests()
    {
        // The world needs no variable here, because it is reached later through World.Current.
        _ = new World();
        AppFacade.Create();
    }

    private sealed class Listener : IView
    {
        /// <summary>
        /// Keeps names in order of arrival, so a message delivered twice would show up as two
        /// entries.
        /// </summary>
        public readonly List<string> Seen = new();
        public void OnMessage(IMessage message) => Seen.Add(message.Name);
    }

    private sealed class CountingCommand : ControllerCommand
    {
        /// <summary>
        /// Static because commands are registered by type and the test holds no instance to ask;
        /// the test sets it to zero before use.
        /// </summary>
        public static int Runs;
        public override void Execute(IMessage message) => Runs++;
    }

    [Fact]
    public void Start_up_registers_the_ten_managers_in_order_once()
    {
        var host = new SceneObject(ManagerName.Game);
        AppFacade.Instance.StartUp();
        Assert.Equal(
            ["LuaManager", "PanelManager", "SoundManager", "TimeManager", "NetworkManager", "AvatarManager",
             "PaymentManager", "PushManager", "SDKManager", "GameManager"],
            AppFacade.Instance.ManagerNames);
        // Skips the component that is on the host before the managers, and the audio sources that
        // sit among them. What remains must follow the same order as the names above.
        Assert.Equal(
            [typeof(LuaManager), typeof(PanelManager), typeof(SoundManager), typeof(TimerManager), typeof(NetworkManager),
             typeof(AvatarManager), typeof(PaymentManager), typeof(PushManager), typeof(SDKManager), typeof(GameManager)],
            host.Components.Skip(1).Where(c => c is not Engine.Audio.AudioSource).Select(c => c.GetType()));
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.DISPATCH_MESSAGE));
        // The start-up command is gone once it has run, which is why the second message below
        // changes nothing.
        Assert.False(AppFacade.Instance.HasCommand(NotiConst.START_UP));
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.True(Time.NeverSleep);

        int components = host.Components.Count;
        AppFacade.Instance.SendMessageCommand(NotiConst.START_UP); // a second start-up reaches nobody
        Assert.Equal(components, host.Components.Count);
    }

    [Fact]
    public void Managers_keep_the_first_registration_and_removal_destroys_only_components()
    {
        var host = new SceneObject(ManagerName.Game);
        var facade = AppFacade.Instance;
        var lua = facade.AddManager<LuaManager>(ManagerName.Lua);
        // Adding under a taken name returns the manager already there and puts no second component
        // on the host.
        Assert.Same(lua, facade.AddManager<LuaManager>(ManagerName.Lua));
        Assert.Single(host.GetComponents<LuaManager>());
        // A registered name asked for as the wrong type throws, while an unregistered name gives
        // null.
        Assert.Throws<InvalidCastException>(() => facade.GetManager<SoundManager>(ManagerName.Lua));
        Assert.Null(facade.GetManager<SoundManager>(ManagerName.Sound));

        var plain = new object();
        facade.AddManager(ManagerName.DataEye, plain);
        facade.AddManager(ManagerName.DataEye, new object());
        Assert.Same(plain, facade.GetManager<object>(ManagerName.DataEye));
        facade.RemoveManager(ManagerName.DataEye);
        // Removing a name that was never registered does nothing and does not throw.
        facade.RemoveManager("nobody");
        Assert.Null(facade.GetManager<object>(ManagerName.DataEye));

        facade.RemoveManager(ManagerName.Lua);
        // The removed component is destroyed by the time this step, which advances no time, has
        // run. The local variable still holds the reference, so the next check relies on the
        // component comparing equal to null after its destruction.
        World.Current.Step(0);
        Assert.True(lua == null);
        Assert.Null(facade.GetManager<LuaManager>(ManagerName.Lua));
    }

    [Fact]
    public void Views_listen_to_names_without_commands_and_keep_repeats()
    {
        var view = new Listener();
        var controller = Controller.Instance;
        controller.RegisterViewCommand(view, ["A", "A"]);
        controller.RegisterViewCommand(view, ["A", "B"]);
        Assert.Equal(["A", "A", "B"], controller.ViewCommands(view));
        // Removal takes out one entry for each name given, not all its repeats: A, A, B becomes A,
        // B.
        controller.RemoveViewCommand(view, ["A"]);
        Assert.Equal(["A", "B"], controller.ViewCommands(view));

        CountingCommand.Runs = 0;
        controller.RegisterCommand("B", typeof(CountingCommand));
        AppFacade.Instance.SendMessageCommand("A");
        AppFacade.Instance.SendMessageCommand("B"); // a name with a command never reaches views
        AppFacade.Instance.SendMessageCommand("nobody listens");
        Assert.Equal(["A"], view.Seen);
        Assert.Equal(1, CountingCommand.Runs);
        // Takes this test's registrations out of the shared controller again.
        controller.RemoveCommand("B");
        controller.RemoveViewCommand(view, ["A", "B"]);
    }

    [Fact]
    public void A_message_prints_its_three_lines()
    {
        Assert.Equal("Notification Name: x\nBody:null\nType:null", new Message("x").ToString());
        Assert.Equal("Notification Name: x\nBody:5\nType:t", new Message("x", 5, "t").ToString());
    }

    [Fact]
    public void Tearing_down_releases_managers_commands_and_views_once_and_later_use_names_what_was_used()
    {
        var host = new SceneObject(ManagerName.Game);
        var facade = AppFacade.Instance;
        var lua = facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.RegisterCommand("COUNT", typeof(CountingCommand));
        var listener = new Listener();
        // The name now has both a command and a view, so the checks after the teardown cover the
        // release of both kinds.
        Controller.Instance.RegisterViewCommand(listener, ["COUNT"]);

        AppFacade.TearDown();
        AppFacade.TearDown(); // twice is harmless
        Assert.False(AppFacade.IsCreated);
        var used = Assert.Throws<InvalidOperationException>(() => AppFacade.Instance);
        Assert.Equal("AppFacade.Instance used after the game shut down: the facade and its managers were torn down (AppFacade.TearDown)", used.Message);
        // Access through LuaHelper must fail with the same message, so that a late caller learns
        // of the teardown there too.
        Assert.Equal(used.Message, Assert.Throws<InvalidOperationException>(() => LuaHelper.GetGameManager()).Message);

        var next = AppFacade.Create();
        Assert.Empty(next.ManagerNames);
        Assert.Null(next.GetManager<LuaManager>(ManagerName.Lua));
        Assert.False(next.HasCommand("COUNT"));
        Assert.Empty(Controller.Instance.ViewCommands(listener));
        Assert.True(next.HasCommand(NotiConst.START_UP));
        Assert.NotSame(lua, next.AddManager<LuaManager>(ManagerName.Lua));
        // The host object outlived the teardown with its old LuaManager still attached, so the
        // newly added one makes two.
        Assert.Equal(2, host.GetComponents<LuaManager>().Count());
    }
}
