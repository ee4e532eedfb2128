/*
 * Runs GamePlugin inside the plugin hub, from the settings file to the notifications it answers.
 * The constructor prepares a world, a facade and a reset hub, then loads a hub.json written to a
 * temporary folder. The tests register the plugin, call StartAll and look at the effects in
 * AppConst, the facade and the Lua manager. Hub and AppConst are static, so Dispose clears the hub
 * and the plugin configuration.
 */
using Engine.Core;
using Engine.Hub;
using Engine.Lua;
using Norvale;

namespace Norvale.Tests.Core;

[Collection(WorldCollection.Name)]
public sealed class GamePluginTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("norvale-plugin-").FullName;

    public GamePluginTests()
    {
        _ = new World();
        AppFacade.Create();
        PluginHub.Reset();
        File.WriteAllText(Path.Combine(_dir, "hub.json"), """
            { "rewardedAdTypes": ["video", "banner"], "appData": { "channel": "store", "channelId": "c42" },
              "plugins": { "Game": { "variant": "cn", "LogMaxLen": 7 } } }
            """);
        // The settings must be in the hub before a test registers and starts the plugin, which
        // takes its configuration and channel from them.
        PluginHub.LoadSettings(Path.Combine(_dir, "hub.json"));
    }

    public void Dispose()
    {
        PluginHub.Reset();
        AppConst.PluginConfig = null;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Init_reads_configuration_and_channel_and_the_start_task_boots_the_facade()
    {
        new SceneObject(ManagerName.Game);
        var plugin = PluginHub.Register<GamePlugin>();
        PluginHub.StartAll();
        Assert.Equal("cn", AppConst.PluginConfig!.variant);
        Assert.Equal(7, AppConst.PluginConfig.LogMaxLen);
        Assert.True(Util.IsChinaMainland());
        Assert.Equal("store", AppConst.Channel);
        Assert.Equal(42, AppConst.ChannelId);
        Assert.True(plugin.IsRunning);
        // The world is not stepped after StartAll, so the managers must already be registered when
        // that call returns.
        Assert.NotNull(AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua));
    }

    /// <summary>
    /// The first character is dropped and the rest must be digits only: "c42" gives 42, while "cx1"
    /// and "c-5" give 0, the latter because a sign is not accepted.
    /// </summary>
    [Theory]
    [InlineData("c42", 42)]
    [InlineData("0", 0)]
    [InlineData("", 0)]
    [InlineData("cx1", 0)]
    [InlineData("c-5", 0)]
    public void Channel_ids_are_a_prefix_character_then_digits(string value, int expected) =>
        Assert.Equal(expected, GamePlugin.ParseChannelId(value));

    [Fact]
    public void Game_notifications_answer_through_their_context()
    {
        new SceneObject(ManagerName.Game);
        PluginHub.Register<GamePlugin>();
        PluginHub.StartAll();

        object? confirmed = null;
        var withConfirm = new NotificationContext(null, confirm: d => confirmed = d);
        PluginHub.Notify(GamePlugin.NOTIFY_CHOOSE_LOAD_REWARD_AD_TYPE, withConfirm);
        // The first entry of rewardedAdTypes is chosen. It is written to Data with or without a
        // confirm callback, and the callback receives the same value.
        Assert.Equal("video", withConfirm.Data);
        Assert.Equal("video", confirmed);
        var withoutConfirm = new NotificationContext();
        PluginHub.Notify(GamePlugin.NOTIFY_CHOOSE_LOAD_REWARD_AD_TYPE, withoutConfirm);
        Assert.Equal("video", withoutConfirm.Data);

        PluginHub.Notify(GamePlugin.NOTIFY_SET_DEEP_LINK, new NotificationContext("norvale://invite/7"));
        Assert.Equal("norvale://invite/7", AppConst.DeepLink);

        using var lua = new LuaHost();
        var manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        PluginHub.Notify(LuaPlugin.LuaStartedNotification, new NotificationContext(lua.State));
        Assert.Same(lua.State, manager.lua);
        lua.RunString("probe = 0; function bump(n) probe = probe + tonumber(n) end");
        // The part before the bar names the global Lua function and the part after it is the
        // argument, so bump receives 5 and probe goes from 0 to 5.
        manager.CallLuaFunction("bump|5");
        Assert.Equal(5, lua.State.GetGlobal<int>("probe"));
        PluginHub.Notify(LuaPlugin.LuaStoppedNotification);
        Assert.Null(manager.lua);
        manager.CallLuaFunction("bump|5"); // no state: nothing happens
        // The Lua state itself is still open and can be read; a call that got through would have
        // made this 10.
        Assert.Equal(5, lua.State.GetGlobal<int>("probe"));
    }
}
